namespace NativeScripts;

/// <summary>The start-up states of the boot component; the run order is 0, 2, 1, 3, 4, 5, 6, 7, 8.</summary>
/// <remarks>Each state but <see cref="STATE_INIT_GAME"/> shows a process code on the login view ("001", "003" ... "013").</remarks>
public enum EStartUpState
{
    /// <summary>Login scene and confirm dialog; process "001".</summary>
    STATE_START = 0,

    /// <summary>SDK bridge; process "003".</summary>
    STATE_INIT_SDK = 1,

    /// <summary>No work of its own; no process code.</summary>
    STATE_INIT_GAME = 2,

    /// <summary>Local launch settings; process "004".</summary>
    STATE_LOAD_REMOTE_CONFIG = 3,

    /// <summary>"serverstate.json"; process "005".</summary>
    STATE_GET_SERVER_STATE = 4,

    /// <summary>"updateinfo.json"; process "006".</summary>
    STATE_GET_UPDATE_INFO = 5,

    /// <summary>Installed version against the minimum; process "009".</summary>
    STATE_APP_UPDATE = 6,

    /// <summary>Hot update; process "011".</summary>
    STATE_CHECK_UPDATE = 7,

    /// <summary>The downloaded entry component is added; process "013".</summary>
    STATE_START_GAME = 8,
}
