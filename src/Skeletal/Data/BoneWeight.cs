namespace Skeletal;

/// <summary>One bone's share of a weighted mesh vertex: the vertex's place in that bone's space and its weight.</summary>
public readonly record struct BoneWeight(int Bone, float X, float Y, float Weight);
