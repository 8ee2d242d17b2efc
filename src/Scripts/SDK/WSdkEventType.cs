namespace VemoSDK;

/// <summary>The kinds of SDK answer in the callback JSON (vocabulary for the downloaded game).</summary>
public enum WSdkEventType
{
    None = 0,
    Login = 1,
    Logout = 2,
    DeleteAccount = 4,
    Bind = 6,
    BindPhone = 7,
    LocalShare = 8,
    RealName = 9,
    BackToGame = 10,
    GameClubData = 11,
    Pay = 12,
    PayCreateOrder = 13,
    ADResult = 14,
    HomePageConsult = 15,
}
