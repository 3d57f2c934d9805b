using Trellis.Engine;
using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>Plays a list of sprites on a UI image at a fixed frame rate, forwards or backwards, once or looping.</summary>
public sealed class SpriteAnimation : Behaviour
{
    /// <summary>The word <see cref="complete"/> gets when the end of the list was passed.</summary>
    public const string EndForwards = "foward";

    /// <summary>The word <see cref="complete"/> gets when the start of the list was passed.</summary>
    public const string EndBackwards = "aback";

    private Image? spriteRenderer;
    private int mCurFrame;
    private float mDelta;

    public float FPS = 5;
    public List<Sprite> SpriteFrames = new();
    public bool IsPlaying;

    /// <summary>Playing direction: true forwards.</summary>
    public bool Foward = true;

    public bool AutoPlay;
    public bool Loop;

    /// <summary>Destroy the object when a play that does not loop ends.</summary>
    public bool AutoRemove;

    /// <summary>Called with <see cref="EndForwards"/> or <see cref="EndBackwards"/> when a play ends.</summary>
    public Action<string>? complete;

    public int FrameCount => SpriteFrames.Count;

    protected override void Awake() => spriteRenderer = GetComponent<Image>();

    protected override void Start()
    {
        if (AutoPlay) Play();
    }

    public void Play()
    {
        Foward = true;
        IsPlaying = true;
    }

    public void PlayReverse()
    {
        Foward = false;
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        ShowFrame(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        ShowFrame(0);
        Play();
    }

    /// <summary>Sets the current frame number; it is shown from the next step on.</summary>
    public void SetCurFrame(int curFrame) => mCurFrame = curFrame;

    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += EngineHost.Current?.Time.DeltaTime ?? 0;
        if (mDelta <= 1 / FPS) return;
        // At most one frame per engine frame; the surplus time is dropped.
        mDelta = 0;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame >= 0 && mCurFrame < FrameCount) ShowFrame(mCurFrame);
        else if (mCurFrame >= FrameCount)
        {
            if (Loop) ShowFrame(mCurFrame = 0);
            else End(EndForwards);
        }
        else if (Loop) ShowFrame(mCurFrame = FrameCount - 1);
        else End(EndBackwards);
    }

    private void ShowFrame(int index)
    {
        if (spriteRenderer != null && index >= 0 && index < FrameCount) spriteRenderer.Sprite = SpriteFrames[index];
    }

    private void End(string word)
    {
        IsPlaying = false;
        if (complete is { } done) CallbackGuard.Run(this, nameof(complete), () => done(word));
        if (AutoRemove) Destroy(SceneObject);
    }
}
