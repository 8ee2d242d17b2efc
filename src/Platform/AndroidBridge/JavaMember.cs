namespace Platform.AndroidBridge;

/// <summary>One declared method, constructor or static field of a Java-side class.</summary>
internal sealed record JavaMember(string Name, JavaCallKind Kind, JavaType Returns, JavaType[] Parameters, Delegate Body)
{
    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (!JavaSignature.Fits(Parameters[i], args[i])) return false;
        return true;
    }
}
