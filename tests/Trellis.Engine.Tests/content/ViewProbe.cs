using System.Numerics;
using Trellis.Engine;

namespace Trellis.Engine.Tests;

public enum ViewMood { Calm, Busy }

public sealed class ViewSettings
{
    public int Level;
    public string Label = "";
}

/// <summary>A component with one member of every kind a view can set.</summary>
public sealed class ViewProbe : Behaviour
{
    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public ViewMood Mood;
    public Color Tint;
    public Vector2 Offset;
    public Rect Area;
    public Quaternion Turn = Quaternion.Identity;
    public int[] Numbers = [];
    public List<string> Words = new();
    public ViewSettings Settings = new();
    public long? Maybe = 5;
    public SceneObject? Target;
    public Transform? TargetTransform;
    public ViewProbe? Peer;
    public Texture? Icon;
    public TextAsset? Note;
    public EngineObject? Anything;

    public Vector3 Size { get; set; }

    /// <summary>What <see cref="Title"/> was when Awake ran, to show fields are set before behaviours wake.</summary>
    public string TitleAtAwake = "";

    protected override void Awake() => TitleAtAwake = Title;
}
