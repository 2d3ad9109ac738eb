using System.Numerics;

namespace Greyfold.Engine;

/// <summary>A timed burst of particles within an emitter's cycle.</summary>
[ConfigData]
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Emits particles continuously and in bursts from the object's position, towards its up direction within a
/// spread angle. Particles live in world space in a fixed-size pool (no allocation while playing; when the pool is
/// full new particles are dropped). The simulation runs in fixed sub-steps on scaled time and draws from a random
/// source seeded once from the scene's, so a run repeats exactly however often it is drawn or inspected.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private const float SubStep = 1f / 120f;
    private const int MaxCatchUpSteps = 600;

    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = [];
    public Color StartColor = Color.White;
    public float StartLifetime = 1f;
    public float StartSize = 0.2f;
    public float StartSpeed = 2f;
    /// <summary>Multiplies the project's gravity.</summary>
    public float GravityModifier;
    /// <summary>Full cone angle around the object's up direction, in degrees.</summary>
    public float SpreadAngle = 30f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius;
    /// <summary>Fade alpha to zero over each particle's life.</summary>
    public bool FadeOut = true;
    public int MaxParticles = 200;
    public Texture? Texture;

    private Particle[] pool = [];
    private int count;
    private bool playing;
    private double simulatedTo;
    private float cycleTime;
    private float emitDebt;
    private SceneRandom random = new(0);
    private bool seeded;

    public bool IsPlaying
    {
        get
        {
            Sync();
            return playing;
        }
    }

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsPlayingOrAlive
    {
        get
        {
            Sync();
            return playing || count > 0;
        }
    }

    public int ParticleCount
    {
        get
        {
            Sync();
            return count;
        }
    }

    /// <summary>The live particles after bringing the simulation up to the current time.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            Sync();
            return pool.AsSpan(0, count);
        }
    }

    private static double Now => GameRuntime.TryCurrent?.Clock.Now ?? 0;

    protected internal override void OnCreate()
    {
        Seed();
        EnsurePool();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        playing = false;
        count = 0;
    }

    public void Play()
    {
        Sync();
        Seed();
        EnsurePool();
        playing = true;
        cycleTime = 0;
        emitDebt = 0;
        simulatedTo = Now;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        Sync();
        playing = false;
        if (clear)
            count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int particles)
    {
        Sync();
        Seed();
        EnsurePool();
        for (var i = 0; i < particles; i++)
            Spawn();
    }

    private void Seed()
    {
        if (seeded)
            return;
        seeded = true;
        var sceneRandom = SceneObject.Scene?.Random;
        random = new SceneRandom(sceneRandom?.Range(int.MinValue, int.MaxValue) ?? 1);
    }

    private void EnsurePool()
    {
        var cap = Math.Max(1, MaxParticles);
        if (pool.Length != cap)
        {
            Array.Resize(ref pool, cap);
            count = Math.Min(count, cap);
        }
    }

    /// <summary>Runs the simulation up to the current scaled time.</summary>
    private void Sync()
    {
        var now = Now;
        if (!playing && count == 0)
        {
            simulatedTo = now;
            return;
        }
        var steps = 0;
        while (simulatedTo + SubStep <= now + 1e-9)
        {
            if (++steps > MaxCatchUpSteps)
            {
                simulatedTo = now;
                break;
            }
            simulatedTo += SubStep;
            Step(SubStep);
        }
    }

    private void Step(float dt)
    {
        var gravity = ProjectSettings.Current.Gravity * GravityModifier;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            pool[w++] = p;
        }
        count = w;

        if (!playing)
            return;
        var before = cycleTime;
        cycleTime += dt;
        FireBursts(before, cycleTime);
        emitDebt += RateOverTime * dt;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Spawn();
        }
        if (cycleTime >= Duration)
        {
            if (Looping && Duration > 0)
            {
                cycleTime -= Duration;
                FireBursts(-1f, cycleTime);
            }
            else
            {
                playing = false;
            }
        }
    }

    private void FireBursts(float after, float upTo)
    {
        foreach (var b in Bursts)
        {
            if (b.Time > after && b.Time <= upTo)
            {
                for (var k = 0; k < b.Count; k++)
                    Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (count >= pool.Length)
            return;
        var up = Transform.Up.XY();
        if (up.LengthSquared() < 1e-8f)
            up = Vector2.UnitY;
        up = Vector2.Normalize(up);
        var angle = (random.Value - 0.5f) * SpreadAngle * MathUtil.Deg2Rad;
        var (s, c) = MathF.SinCos(angle);
        var dir = new Vector2(up.X * c - up.Y * s, up.X * s + up.Y * c);
        var offset = Vector2.Zero;
        if (ShapeRadius > 0)
        {
            var a = random.Value * MathF.PI * 2;
            var r = ShapeRadius * MathF.Sqrt(random.Value);
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        pool[count++] = new Particle
        {
            Position = Transform.Position.XY() + offset,
            Velocity = dir * StartSpeed,
            Age = 0,
            Lifetime = MathF.Max(StartLifetime, 1e-3f),
            Size = StartSize,
            Color = StartColor,
        };
    }

    internal override void Prepare()
    {
        Sync();
        var z = Transform.Position.Z;
        if (count == 0)
        {
            WorldBounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        var min = pool[0].Position;
        var max = min;
        var maxSize = 0f;
        for (var i = 0; i < count; i++)
        {
            min = Vector2.Min(min, pool[i].Position);
            max = Vector2.Max(max, pool[i].Position);
            maxSize = MathF.Max(maxSize, pool[i].Size);
        }
        var pad = new Vector2(maxSize * 0.5f);
        WorldBounds = Bounds.FromMinMax(new Vector3(min - pad, z), new Vector3(max + pad, z));
    }

    internal override void Draw(IRenderBackend backend)
    {
        var tex = Texture ?? ParticleTextures.SoftDot;
        var mat = SharedMaterial;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            var h = p.Size * 0.5f;
            var col = p.Color;
            if (FadeOut)
                col.A *= 1f - p.Age / p.Lifetime;
            var q = Quad.FromRect(new Rect(p.Position.X - h, p.Position.Y - h, p.Size, p.Size), 0, 0, 1, 1, col);
            backend.DrawQuad(tex, mat, q);
        }
    }
}

/// <summary>
/// Textures made in code for effects, shared by every game in the process: their pixels never change, and only the
/// process's one window uploads them (its handle sits in <see cref="Texture.BackendSlot"/>).
/// </summary>
public static class ParticleTextures
{
    /// <summary>A round dot that fades at its rim.</summary>
    public static Texture SoftDot { get; } = MakeSoftDot(32);

    private static Texture MakeSoftDot(int size)
    {
        var data = new byte[size * size * 4];
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size * 0.5f);
                var a = MathUtil.Clamp01((1f - d) * 2.5f);
                var i = (y * size + x) * 4;
                data[i] = data[i + 1] = data[i + 2] = 255;
                data[i + 3] = Texture.ToByte(a);
            }
        }
        return new Texture(size, size, data, "SoftDot");
    }
}
