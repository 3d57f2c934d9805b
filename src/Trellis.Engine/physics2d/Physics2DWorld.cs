using System.Numerics;

namespace Trellis.Engine;

/// <summary>The 2D simulation: once a frame, after the updates, tweens and animators, it moves the bodies, finds the
/// touching colliders, pushes dynamic bodies out of solid ones and tells the components of enter, stay and exit.</summary>
public sealed class Physics2DWorld : IEngineSystem
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly BroadPhase2D _broad = new();
    private readonly Dictionary<long, Contact2D> _contacts = new();
    // Pairs a contact filter refused, with the step they last overlapped: refused until they part, so a body passing
    // up through a one-way platform is not caught half way.
    private readonly Dictionary<long, int> _refused = new();
    private readonly List<long> _parted = new();
    private readonly List<Contact2D> _delivery = new();
    private readonly List<Vector2> _points = new();
    private readonly Action<Collider2D, Collider2D> _onPair;
    private int _stamp;
    private float _dt;

    public Physics2DWorld() => _onPair = TestPair;

    public FramePhase Phase => FramePhase.Tasks;

    /// <summary>After tweens (0) and animators (50), so what they moved this frame is what collides.</summary>
    public int Order => 100;

    /// <summary>Acceleration of dynamic bodies in world units a second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>The world of <paramref name="host"/>, added on first use.</summary>
    public static Physics2DWorld Of(EngineHost host) => host.GetOrAddSystem<Physics2DWorld>();

    internal void Add(Collider2D c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.HasLastCenter = false;
        _colliders.Add(c);
        c.Refresh();
        _broad.Add(c);
    }

    // Its pairs end at the next step, which tells the other side that it left.
    internal void Remove(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        _broad.Remove(c);
    }

    internal void AddBody(Rigidbody2D body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void RemoveBody(Rigidbody2D body) => _bodies.Remove(body);

    public void Run(EngineHost host) => Step(host.Time.DeltaTime);

    /// <summary>Runs one step of <paramref name="dt"/> seconds and delivers its notifications.</summary>
    public void Step(float dt)
    {
        _dt = dt;
        _stamp++;
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i] is { Simulated: true, IsActiveAndEnabled: true } body) body.Integrate(dt, Gravity);
        foreach (var c in _colliders)
        {
            c.StepBody = c.AttachedRigidbody;
            c.Refresh();
            var center = c.ShapeCenter;
            c.MeasuredVelocity = c.StepBody is { BodyType: RigidbodyType2D.Dynamic } body ? body.Velocity
                : c.HasLastCenter && dt > 0 ? (center - c.LastCenter) / dt : Vector2.Zero;
            c.LastCenter = center;
            c.HasLastCenter = true;
        }
        _broad.FindPairs(_onPair);
        ForgetParted();
        Deliver();
    }

    private static bool Moves(Collider2D c) => c.StepBody is { IsMoving: true };

    private static bool Takes(Collider2D c) => c.StepBody is not { Simulated: false };

    private void TestPair(Collider2D a, Collider2D b)
    {
        if (!Moves(a) && !Moves(b)) return;
        if (!Takes(a) || !Takes(b)) return;
        if (a.StepBody != null && a.StepBody == b.StepBody) return;
        // A and B in a fixed order, so a contact's normal keeps its direction from step to step.
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        _points.Clear();
        var deepest = 0f;
        var normal = Vector2.Zero;
        for (var i = 0; i < a.PieceCount; i++)
            for (var j = 0; j < b.PieceCount; j++)
            {
                if (!Narrowphase2D.Collide(a.Pieces[i], b.Pieces[j], out var n, out var depth, out var point)) continue;
                _points.Add(point);
                if (depth > deepest)
                {
                    deepest = depth;
                    normal = n;
                }
            }
        if (_points.Count == 0) return;
        var isTrigger = a.IsTrigger || b.IsTrigger;
        var key = PairKey(a, b);
        if (!isTrigger && (_refused.ContainsKey(key) || !Accepts(a, b, -normal) || !Accepts(b, a, normal)))
        {
            _refused[key] = _stamp;
            return;
        }
        if (!_contacts.TryGetValue(key, out var contact))
        {
            contact = new Contact2D { A = a, B = b, Entered = true };
            _contacts[key] = contact;
        }
        contact.Stamp = _stamp;
        contact.IsTrigger = isTrigger;
        contact.Normal = normal;
        contact.Depth = deepest;
        contact.Points = _points.ToArray();
        contact.VelocityA = a.MeasuredVelocity;
        contact.VelocityB = b.MeasuredVelocity;
        if (!contact.IsTrigger) Separate(a, b, normal, deepest);
    }

    private void ForgetParted()
    {
        if (_refused.Count == 0) return;
        _parted.Clear();
        foreach (var (key, stamp) in _refused)
            if (stamp != _stamp) _parted.Add(key);
        foreach (var key in _parted) _refused.Remove(key);
    }

    private static bool Accepts(Collider2D self, Collider2D other, Vector2 normal)
    {
        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IContactFilter2D filter and not Behaviour { IsActiveAndEnabled: false } && !filter.AcceptsContact(self, other, normal)) return false;
        return true;
    }

    /// <summary>Pushes dynamic bodies apart along the normal (by inverse mass) and stops their approach.</summary>
    private static void Separate(Collider2D a, Collider2D b, Vector2 normal, float depth)
    {
        var ra = a.StepBody is { BodyType: RigidbodyType2D.Dynamic } da ? da : null;
        var rb = b.StepBody is { BodyType: RigidbodyType2D.Dynamic } db ? db : null;
        if (ra == null && rb == null) return;
        var wa = ra == null ? 0 : 1 / MathF.Max(ra.Mass, 1e-6f);
        var wb = rb == null ? 0 : 1 / MathF.Max(rb.Mass, 1e-6f);
        var total = wa + wb;
        if (ra != null)
        {
            ra.Position -= normal * depth * wa / total;
            var vn = Vector2.Dot(ra.Velocity, normal);
            if (vn > 0) ra.Velocity -= normal * vn;
        }
        if (rb != null)
        {
            rb.Position += normal * depth * wb / total;
            var vn = Vector2.Dot(rb.Velocity, normal);
            if (vn < 0) rb.Velocity -= normal * vn;
        }
    }

    private void Deliver()
    {
        _delivery.Clear();
        _delivery.AddRange(_contacts.Values);
        foreach (var contact in _delivery)
        {
            var kind = contact.Stamp != _stamp ? ContactPhase.Exit : contact.Entered ? ContactPhase.Enter : ContactPhase.Stay;
            if (kind == ContactPhase.Exit) _contacts.Remove(PairKey(contact.A, contact.B));
            contact.Entered = false;
            if (contact.IsTrigger)
            {
                Tell(contact.A, contact.B, kind, null);
                Tell(contact.B, contact.A, kind, null);
            }
            else
            {
                Tell(contact.A, contact.B, kind, contact);
                Tell(contact.B, contact.A, kind, contact);
            }
        }
    }

    // One key per unordered pair, so the pair is found whichever comes first in the sweep.
    private static long PairKey(Collider2D a, Collider2D b)
    {
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        return ((long)a.InstanceId << 32) | (uint)b.InstanceId;
    }

    private enum ContactPhase { Enter, Stay, Exit }

    /// <summary>Tells the components of <paramref name="self"/>'s object (and of its body's object) about <paramref name="other"/>.</summary>
    private void Tell(Collider2D self, Collider2D other, ContactPhase kind, Contact2D? contact)
    {
        if (self.IsDestroyed || !self.IsAttached) return;
        var owner = self.SceneObject;
        if (!owner.ActiveInHierarchy) return;
        Collision2D? record = null;
        TellObject(owner, self, other, kind, contact, ref record);
        var body = self.StepBody;
        if (body is { IsDestroyed: false } && body.SceneObject != owner) TellObject(body.SceneObject, self, other, kind, contact, ref record);
    }

    private static void TellObject(SceneObject target, Collider2D self, Collider2D other, ContactPhase kind, Contact2D? contact, ref Collision2D? record)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (contact == null && c is ITrigger2DHandler t)
                {
                    if (kind == ContactPhase.Enter) t.OnTriggerEnter2D(other);
                    else if (kind == ContactPhase.Stay) t.OnTriggerStay2D(other);
                    else t.OnTriggerExit2D(other);
                }
                else if (contact != null && c is ICollision2DHandler h)
                {
                    record ??= MakeRecord(self, other, contact);
                    if (kind == ContactPhase.Enter) h.OnCollisionEnter2D(record);
                    else if (kind == ContactPhase.Stay) h.OnCollisionStay2D(record);
                    else h.OnCollisionExit2D(record);
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{target.Name}': its 2D {(contact == null ? "trigger" : "collision")} {kind.ToString().ToLowerInvariant()} handler failed (with '{other.SceneObject.Name}'): {e.Message}");
            }
            // A handler may remove components.
            if (components.Count <= i) break;
        }
    }

    private static Collision2D MakeRecord(Collider2D self, Collider2D other, Contact2D contact)
    {
        var selfIsA = contact.A == self;
        var normal = selfIsA ? -contact.Normal : contact.Normal;
        var points = new ContactPoint2D[contact.Points.Length];
        for (var i = 0; i < points.Length; i++) points[i] = new ContactPoint2D(contact.Points[i], normal, -contact.Depth);
        var relative = selfIsA ? contact.VelocityA - contact.VelocityB : contact.VelocityB - contact.VelocityA;
        return new Collision2D(other, self, points, relative);
    }

    internal bool AreTouching(Collider2D a, Collider2D b) => _contacts.ContainsKey(PairKey(a, b));
}
