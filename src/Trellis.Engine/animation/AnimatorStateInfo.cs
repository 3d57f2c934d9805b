namespace Trellis.Engine;

/// <summary>What a layer of an animator plays now: the state's name, how far (normalised: 1 is one pass of its clip,
/// looping clips go on past 1), the clip's length in seconds and whether it loops.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
