namespace VemoSDK;

/// <summary>The result codes in the callback JSON (vocabulary for the downloaded game).</summary>
public enum WSdkCode
{
    Error = -2,
    Fail = -1,
    Success = 0,
    Cancel = 1,
    CurrencyJson = 6,
    InviterList = 7,
    Count = 8,
}
