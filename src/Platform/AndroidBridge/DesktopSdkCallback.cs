using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.AndroidBridge;

/// <summary>The publisher SDK's Java callback class on the desktop: remembers the receiving scene object and sends the SDK's JSON answers there.</summary>
public sealed class DesktopSdkCallback
{
    /// <summary>The Java class name the game registers its callback object with.</summary>
    public const string ClassName = "com.pz.game.SDKCallback";

    private readonly object _gate = new();
    private string? _objectName;
    private string? _methodName;

    /// <summary>The scene object that receives answers, once registered.</summary>
    public string? ObjectName
    {
        get { lock (_gate) return _objectName; }
    }

    /// <summary>The method that receives answers, once registered.</summary>
    public string? MethodName
    {
        get { lock (_gate) return _methodName; }
    }

    // The callback vocabulary's numbers for the answers the desktop gives.
    internal const int LoginEvent = 1;
    internal const int LogoutEvent = 2;
    internal const int LocalShareEvent = 8;
    internal const int PayEvent = 12;
    internal const int PayCreateOrderEvent = 13;
    internal const int AdResultEvent = 14;
    internal const int FailCode = -1;
    internal const int SuccessCode = 0;

    internal JavaClassDefinition CreateDefinition() => new JavaClassDefinition(ClassName)
        .StaticMethod("setObjectName", JavaType.Void, [JavaType.String, JavaType.String], args =>
        {
            SetObjectName((string?)args[0], (string?)args[1]);
            return null;
        });

    /// <summary>Registers where answers go.</summary>
    public void SetObjectName(string? objectName, string? methodName)
    {
        lock (_gate)
        {
            _objectName = objectName;
            _methodName = methodName;
        }
    }

    /// <summary>Sends an answer {"eventType", "code", "msg", "data"} to the registered object; false when none is registered.</summary>
    public bool Send(int eventType, int code, string message, JObject? data = null)
    {
        var answer = new JObject
        {
            ["eventType"] = eventType,
            ["code"] = code,
            ["msg"] = message,
            ["data"] = data ?? new JObject(),
        };
        return SendText(answer.ToString(Formatting.None));
    }

    /// <summary>Sends a raw text to the registered object; false when none is registered.</summary>
    public bool SendText(string text)
    {
        string? objectName, methodName;
        lock (_gate)
        {
            objectName = _objectName;
            methodName = _methodName;
        }
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName))
        {
            Log.Warning("SDK answer of {0} characters dropped: no callback object was registered (setObjectName).", text.Length);
            return false;
        }
        return SceneMessenger.Send(objectName, methodName, text);
    }
}
