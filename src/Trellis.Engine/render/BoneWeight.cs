namespace Trellis.Engine;

/// <summary>Up to four bones that move one vertex of a skinned mesh, with their weights (blended in proportion to
/// their sum; a vertex whose weights sum to 0 follows the renderer's own transform).</summary>
public readonly record struct BoneWeight(
    int BoneIndex0, float Weight0,
    int BoneIndex1 = 0, float Weight1 = 0,
    int BoneIndex2 = 0, float Weight2 = 0,
    int BoneIndex3 = 0, float Weight3 = 0)
{
    /// <summary>The vertex follows one bone alone.</summary>
    public static BoneWeight One(int boneIndex) => new(boneIndex, 1);

    /// <summary>Sum of the four weights.</summary>
    public float Total => Weight0 + Weight1 + Weight2 + Weight3;

    /// <summary>Bone index of slot 0 to 3.</summary>
    public int BoneIndex(int slot) => slot switch
    {
        0 => BoneIndex0,
        1 => BoneIndex1,
        2 => BoneIndex2,
        3 => BoneIndex3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "a vertex has four bone slots (0 to 3)"),
    };

    /// <summary>Weight of slot 0 to 3.</summary>
    public float Weight(int slot) => slot switch
    {
        0 => Weight0,
        1 => Weight1,
        2 => Weight2,
        3 => Weight3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "a vertex has four bone slots (0 to 3)"),
    };
}
