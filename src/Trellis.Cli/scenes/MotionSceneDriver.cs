using System.Numerics;
using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Drops a box or a ball every half second, scrolls the striped texture, flashes the figure now and then and
/// logs the screen's orientation when the window's shape turns it.</summary>
internal sealed class MotionSceneDriver : Behaviour
{
    private readonly Queue<SceneObject> _dropped = new();
    private float _dropClock;
    private float _flashClock;
    private float _scroll;
    private int _count;
    private ScreenOrientation _orientation = ScreenOrientation.Unknown;

    public Texture? Square;
    public Texture? Disc;
    public Animator? Hero;
    public SpriteRenderer? Scroll;

    private readonly MaterialPropertyBlock _block = new();

    protected override void Update()
    {
        var dt = EngineHost.Current!.Time.DeltaTime;
        if (App.Orientation != _orientation)
        {
            _orientation = App.Orientation;
            Log.Info($"motion scene: {App.ScreenWidth}x{App.ScreenHeight}, {_orientation}");
        }
        _dropClock -= dt;
        if (_dropClock <= 0)
        {
            _dropClock = 0.5f;
            Drop();
        }
        _flashClock += dt;
        if (_flashClock > 1.5f)
        {
            _flashClock = 0;
            Hero?.SetTrigger("flash");
        }
        _scroll += dt * 0.25f;
        _block.SetFloat(ShaderState.OffsetXName, _scroll);
        Scroll?.SetPropertyBlock(_block);
    }

    private void Drop()
    {
        var ball = _count++ % 2 == 1;
        var obj = MotionScene.Sprite(ball ? "Ball" : "Box", ball ? Disc! : Square!, new Vector3(-1.8f + _count % 7 * 0.6f, 0.6f, 0), Color.White);
        obj.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1);
        if (ball) obj.AddComponent<CircleCollider2D>();
        else obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<Rigidbody2D>().Velocity = new Vector2(0, -1);
        _dropped.Enqueue(obj);
        if (_dropped.Count > 14) Destroy(_dropped.Dequeue());
    }
}
