namespace SpineToFrameAnimation;

/// <summary>How a skeleton is baked; only the bake reads it.</summary>
public enum EKind
{
    /// <summary>单动作图集、Shader播放</summary>
    Shader_Atlas_Action = 0,

    /// <summary>单动作图集、Shader播放、顶点</summary>
    Shader_Vertex_Atlas_Action = 1,

    /// <summary>全动作图集、Animator播放</summary>
    Animator_Atlas_Skeleton = 2,

    /// <summary>全动作图集、Shader播放、顶点</summary>
    Shader_Vertex_Atlas_Skeleton = 3,

    /// <summary>全动作图集、Shader播放、矩形</summary>
    Shader_Range_Atlas_Skeleton = 4,
}

/// <summary>The labels a designer sees for each <see cref="EKind"/>.</summary>
public static class EKindLabels
{
    /// <summary>The label of <paramref name="kind"/>.</summary>
    public static string Of(EKind kind) => kind switch
    {
        EKind.Shader_Atlas_Action => "单动作图集、Shader播放",
        EKind.Shader_Vertex_Atlas_Action => "单动作图集、Shader播放、顶点",
        EKind.Animator_Atlas_Skeleton => "全动作图集、Animator播放",
        EKind.Shader_Vertex_Atlas_Skeleton => "全动作图集、Shader播放、顶点",
        EKind.Shader_Range_Atlas_Skeleton => "全动作图集、Shader播放、矩形",
        _ => kind.ToString(),
    };
}
