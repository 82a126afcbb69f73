using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.UI;

/// <summary>
/// A burst of small pictures (or rounded squares without a picture) flying out from the node, falling
/// under <see cref="Gravity"/>, shrinking and fading out over their lifetime. Deterministic: the
/// particles come from a generator seeded with <see cref="Seed"/>, re-seeded at every play on enable.
/// Activating the node (or enabling the component) emits <see cref="BurstCount"/> particles when <see cref="PlayOnEnable"/> is set;
/// deactivating clears them. Units are the node's local units: canvas units under a canvas (where the
/// burst draws with the canvas's graphics), world units elsewhere (where it draws among the sprites by
/// <see cref="SortingOrder"/>); the defaults suit a canvas.
/// </summary>
public sealed class ParticleBurst : Graphic, IWorldDrawable
{
    private PictureSlot slot;
    private Particle[] particles = new Particle[32];
    private int alive;
    private int seed = 1;
    private Random random = new(1);

    public ParticleBurst()
    {
        RaycastTarget = false;
    }

    /// <summary>The picture of each particle; null draws rounded squares of the colour.</summary>
    public Picture? Picture
    {
        get => slot.Resolve(this);
        set => slot.Set(value);
    }

    /// <summary>The picture by name, looked up in the game's <see cref="PictureLibrary"/> service.</summary>
    public string? PictureName
    {
        get => slot.Name;
        set => slot.SetName(value);
    }

    /// <summary>Seed of the generator; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = new Random(value);
        }
    }

    public int BurstCount { get; set; } = 24;

    public bool PlayOnEnable { get; set; } = true;

    public float MinSpeed { get; set; } = 250f;

    public float MaxSpeed { get; set; } = 650f;

    public float MinLifetime { get; set; } = 0.6f;

    public float MaxLifetime { get; set; } = 1.0f;

    /// <summary>Size (height) of a particle at birth, in local units.</summary>
    public float StartSize { get; set; } = 36f;

    /// <summary>Size of a particle at the end of its life.</summary>
    public float EndSize { get; set; } = 12f;

    /// <summary>Acceleration in local units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -600f);

    /// <summary>Centre of the emission cone in degrees, counter-clockwise from +x.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the emission cone in degrees; 360 emits all around.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Largest spin in degrees per second, either way.</summary>
    public float MaxSpin { get; set; } = 360f;

    /// <summary>Drawing order among the world sprites, when not under a canvas.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Particles alive now.</summary>
    public int AliveCount => alive;

    public bool IsPlaying => alive > 0;

    bool IWorldDrawable.CanDraw => Enabled && alive > 0;

    /// <summary>Adds <paramref name="count"/> particles at the node's origin.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        if (alive + count > particles.Length)
        {
            Array.Resize(ref particles, Math.Max(particles.Length * 2, alive + count));
        }

        for (var i = 0; i < count; i++)
        {
            var angle = (Direction + ((Next() - 0.5f) * Spread)) * (MathF.PI / 180f);
            var speed = Lerp(MinSpeed, MaxSpeed, Next());
            particles[alive++] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0f,
                Lifetime = Math.Max(0.01f, Lerp(MinLifetime, MaxLifetime, Next())),
                Rotation = Next() * 360f,
                Spin = ((Next() * 2f) - 1f) * MaxSpin,
            };
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => alive = 0;

    /// <summary>Position of a live particle in the node's local space (for tests and effects).</summary>
    public Vector2 ParticlePosition(int index) => particles[index].Position;

    void IWorldDrawable.DrawWorld(IDrawBackend backend) => Draw(backend, 1f);

    protected internal override void Draw(IDrawBackend backend, float alpha)
    {
        if (alive == 0)
        {
            return;
        }

        var world = Node.WorldMatrix;
        var picture = Picture;
        var aspect = picture is { Width: > 0, Height: > 0 } ? picture.Width / (float)picture.Height : 1f;
        var center = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            var t = p.Age / p.Lifetime;
            var a = Color.A * alpha * (1f - t);
            if (a <= 0f)
            {
                continue;
            }

            var size = Lerp(StartSize, EndSize, t);
            var m = Matrix3x2.CreateRotation(p.Rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(p.Position)
                * world;
            var color = Color with { A = a };
            if (picture is not null)
            {
                backend.DrawPicture(picture, m, new Vector2(size * aspect, size), center, color, FillMethod.None, 1f);
            }
            else
            {
                backend.DrawRect(m, new Vector2(size, size), center, color, size * 0.25f);
            }
        }
    }

    protected override void Awake()
    {
        // A burst needs no rectangle: it draws around its node's origin.
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            // Every play of the burst replays the same particles.
            random = new Random(seed);
            Clear();
            Emit(BurstCount);
        }
    }

    protected override void OnDisable() => Clear();

    protected override void Update()
    {
        var dt = Game.Time.DeltaTime;
        if (alive == 0 || dt <= 0f)
        {
            return;
        }

        var gravity = Gravity;
        var i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private float Next() => (float)random.NextDouble();

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Rotation;
        public float Spin;
    }
}
