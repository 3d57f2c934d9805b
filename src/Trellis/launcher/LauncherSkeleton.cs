using Trellis.Engine;

/// <summary>The launcher scene's animation: "animation1" once, then "animation2" again and again.</summary>
public sealed class LauncherSkeleton : Behaviour
{
    public AnimationPlayer? skeleton;

    protected override void Start()
    {
        if (skeleton == null) return;
        skeleton.Complete += OnComplete;
        skeleton.SetAnimation(0, "animation1", false);
    }

    private void OnComplete(TrackEntry entry) => skeleton?.SetAnimation(0, "animation2", false);

    protected override void OnDestroy()
    {
        if (skeleton != null) skeleton.Complete -= OnComplete;
    }
}
