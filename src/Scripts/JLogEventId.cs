/// <summary>Ids of the five launch funnel steps and of their once-only twins.</summary>
public static class JLogEventId
{
    /// <summary>The update information has been loaded.</summary>
    public const string INIT_GAME = "1_初始化游戏";

    /// <summary>The application-version check begins.</summary>
    public const string CHECK_APP = "2_检查APP";

    /// <summary>The hot update begins.</summary>
    public const string START_UPDATE = "3_开始更新";

    /// <summary>The hot update has succeeded.</summary>
    public const string FINISH_UPDATE = "4_完成更新";

    /// <summary>The entry component has been looked up.</summary>
    public const string FINISH_INIT = "5_完成初始化";

    /// <summary>Once-only twin of <see cref="INIT_GAME"/>.</summary>
    public const string INIT_GAME_FIRST = "1_初始化游戏_首次";

    /// <summary>Once-only twin of <see cref="CHECK_APP"/>.</summary>
    public const string CHECK_APP_FIRST = "2_检查APP_首次";

    /// <summary>Once-only twin of <see cref="START_UPDATE"/>.</summary>
    public const string START_UPDATE_FIRST = "3_开始更新_首次";

    /// <summary>Once-only twin of <see cref="FINISH_UPDATE"/> (the name is spelt this way in the game's code).</summary>
    public const string FINISH_UDPATE_FIRST = "4_完成更新_首次";

    /// <summary>Once-only twin of <see cref="FINISH_INIT"/>.</summary>
    public const string FINISH_INIT_FIRST = "5_完成初始化_首次";
}
