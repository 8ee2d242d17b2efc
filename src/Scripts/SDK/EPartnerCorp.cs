namespace VemoSDK;

/// <summary>The publisher partners an SDK wrapper can stand for.</summary>
public enum EPartnerCorp
{
    None = 0,
    Wechat = 1001,
    Tictok = 1002,
    Media = 1003,
    Jxwx = 1004,
    Jxtt = 1005,
    JxH5 = 1006,
    Jxgb = 1007,
    Jxqd = 1008,
    Count = 1009,
}
