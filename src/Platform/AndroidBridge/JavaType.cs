namespace Platform.AndroidBridge;

/// <summary>The Java types a bridged call can take and give.</summary>
public enum JavaType
{
    Void,
    Boolean,
    Int,
    Long,
    Float,
    String,
    Object,
}
