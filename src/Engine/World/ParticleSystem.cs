namespace Jumbly.Engine;

public enum ParticleShape { Point, Circle, Cone, Box }

public enum ParticleSpace { Local, World }

/// <summary>A value picked uniformly between min and max for each particle; a single number converts.</summary>
public struct FloatRange(float min, float max)
{
    public float min = min, max = max;

    public static implicit operator FloatRange(float value) => new(value, value);

    public readonly float Pick(Random random) => min == max ? min : min + (max - min) * random.NextSingle();
}

/// <summary>Particles emitted at once when the effect's clock passes the time.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>One live particle as drawn: world position, size in world units, colour, rotation in degrees.</summary>
public readonly record struct ParticleState(Vector3 position, float size, Color color, float rotation,
    float age, float lifetime);

/// <summary>
/// A small particle effect: emission by rate and bursts from a shape (in the object's x-y plane; cones and
/// boxes emit along the object's up), particles with lifetime, speed, size, colour, rotation and gravity that
/// change over their life, simulated in the object's space (they move with it) or the world's (they stay
/// where they were emitted). Drawn as one mesh of sprite quads. Particle sizes scale with the object's
/// x scale. Arrays are made when the effect first plays or its maximum changes; frames allocate nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour, IWorldDrawable
{
    public const int MaxParticlesLimit = ushort.MaxValue / 4;

    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public FloatRange startLifetime = 1f;
    public FloatRange startSpeed = 5f;
    public FloatRange startSize = 1f;
    public FloatRange startRotation = 0f;
    public Color startColor = Color.White;
    /// <summary>Downward acceleration in units per second squared (along the object's down in local space).</summary>
    public float gravity;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Circle radius, or half the width of a cone's base.</summary>
    public float radius = 1f;
    /// <summary>A cone's half angle in degrees around the object's up.</summary>
    public float angle = 25f;
    public Vector2 boxSize = Vector2.One;
    /// <summary>Multiplies the start size over the particle's life (0 to 1).</summary>
    public Curve? sizeOverLifetime;
    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Degrees per second.</summary>
    public FloatRange rotationOverLifetime = 0f;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    /// <summary>Run on real time, through pauses and slow motion.</summary>
    public bool useUnscaledTime;
    /// <summary>0 picks a new seed each time the effect wakes.</summary>
    public int randomSeed;
    public Sprite? sprite;
    public string sortingLayerName = "Default";
    public int sortingOrder;
    [Configured] int maxParticlesValue = 100;

    struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation, spin;
        public Color color;
    }

    Particle[] particles = [];
    Vertex[] vertices = [];
    ushort[] indices = [];
    int count;
    Random random = new();
    bool playing;
    bool emitting;
    float cycleTime;
    float rateCarry;
    float emitterZ;

    public int maxParticles
    {
        get => maxParticlesValue;
        set
        {
            if (value < 1 || value > MaxParticlesLimit)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a particle effect holds 1 to {MaxParticlesLimit} particles");
            maxParticlesValue = value;
        }
    }

    public int particleCount => count;

    /// <summary>Playing until stopped; a one-time effect stops by itself when its last particle dies.</summary>
    public bool isPlaying => playing;

    /// <summary>Playing and within its duration (or looping).</summary>
    public bool isEmitting => playing && emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    public void Play()
    {
        if (playing && emitting) return;
        EnsureCapacity();
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not (the maximum still holds).</summary>
    public void Emit(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        EnsureCapacity();
        var m = transform.WorldMatrix;
        for (var i = 0; i < n && count < particles.Length; i++) Spawn(m);
    }

    public ParticleState GetParticle(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{count} particles are alive");
        ref var p = ref particles[index];
        var t = p.age / p.lifetime;
        return new ParticleState(WorldPosition(p.position, transform.WorldMatrix), SizeAt(p, t, MathF.Abs(transform.lossyScale.X)), ColorAt(p, t),
            p.rotation, p.age, p.lifetime);
    }

    void EnsureCapacity()
    {
        if (particles.Length == maxParticlesValue) return;
        var old = particles;
        particles = new Particle[maxParticlesValue];
        count = Math.Min(count, particles.Length);
        Array.Copy(old, particles, count);
        vertices = new Vertex[maxParticlesValue * 4];
        indices = new ushort[maxParticlesValue * 6];
        for (var i = 0; i < maxParticlesValue; i++)
        {
            var v = (ushort)(i * 4);
            indices[i * 6] = v;
            indices[i * 6 + 1] = (ushort)(v + 1);
            indices[i * 6 + 2] = (ushort)(v + 2);
            indices[i * 6 + 3] = v;
            indices[i * 6 + 4] = (ushort)(v + 2);
            indices[i * 6 + 5] = (ushort)(v + 3);
        }
    }

    protected internal override void Awake()
    {
        if (randomSeed != 0) random = new Random(randomSeed);
    }

    protected internal override void OnEnable()
    {
        WorldDrawables.Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop(clear: true);
        WorldDrawables.Remove(this);
    }

    internal override void OnRemoved() => WorldDrawables.Remove(this);

    protected internal override void Update()
    {
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f) return;
        EnsureCapacity();
        Simulate(dt);
        if (playing && emitting) EmitOverTime(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    void EmitOverTime(float dt)
    {
        var from = cycleTime;
        var to = cycleTime + dt;
        rateCarry += rateOverTime * dt;
        var byRate = (int)rateCarry;
        rateCarry -= byRate;
        var m = transform.WorldMatrix;
        for (var i = 0; i < byRate && count < particles.Length; i++) Spawn(m);

        if (to < duration)
        {
            EmitBursts(from, to, inclusiveEnd: false);
            cycleTime = to;
            return;
        }
        EmitBursts(from, duration, inclusiveEnd: true);
        if (!looping || duration <= 0f)
        {
            emitting = false;
            cycleTime = duration;
            return;
        }
        cycleTime = to % duration;
        EmitBursts(0f, cycleTime, inclusiveEnd: false);
    }

    /// <summary>Bursts whose time is in [from, to), or [from, to] at the end of a cycle.</summary>
    void EmitBursts(float from, float to, bool inclusiveEnd)
    {
        var m = transform.WorldMatrix;
        foreach (var b in bursts)
        {
            if (b.time < from || (inclusiveEnd ? b.time > to : b.time >= to)) continue;
            for (var i = 0; i < b.count && count < particles.Length; i++) Spawn(m);
        }
    }

    void Spawn(Matrix4x4 world)
    {
        Vector2 position, direction;
        switch (shape)
        {
            case ParticleShape.Point:
                position = Vector2.Zero;
                direction = Direction(random.NextSingle() * 360f);
                break;
            case ParticleShape.Circle:
                var a = random.NextSingle() * 360f;
                direction = Direction(a);
                position = direction * (radius * MathF.Sqrt(random.NextSingle()));
                break;
            case ParticleShape.Box:
                position = new Vector2((random.NextSingle() - 0.5f) * boxSize.X, (random.NextSingle() - 0.5f) * boxSize.Y);
                direction = Vector2.UnitY;
                break;
            default:
                position = new Vector2((random.NextSingle() * 2f - 1f) * radius, 0f);
                direction = Direction(90f + (random.NextSingle() * 2f - 1f) * angle);
                break;
        }
        var velocity = direction * startSpeed.Pick(random);
        if (simulationSpace == ParticleSpace.World)
        {
            var p = Vector3.Transform(position.ToVector3(), world);
            position = new Vector2(p.X, p.Y);
            velocity = Vector2.TransformNormal(velocity, new System.Numerics.Matrix3x2(world.M11, world.M12, world.M21, world.M22, 0, 0));
            emitterZ = p.Z;
        }
        particles[count++] = new Particle
        {
            position = position,
            velocity = velocity,
            lifetime = MathF.Max(1e-3f, startLifetime.Pick(random)),
            size = startSize.Pick(random),
            rotation = startRotation.Pick(random),
            spin = rotationOverLifetime.Pick(random),
            color = startColor,
        };
    }

    static Vector2 Direction(float degrees) => new(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad));

    void Simulate(float dt)
    {
        var fall = new Vector2(0f, -gravity * dt);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = particles[--count];
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    Vector3 WorldPosition(Vector2 p, in Matrix4x4 world) =>
        simulationSpace == ParticleSpace.World ? new Vector3(p, emitterZ) : Vector3.Transform(p.ToVector3(), world);

    float SizeAt(in Particle p, float t, float scale) => p.size * (sizeOverLifetime?.Evaluate(t) ?? 1f) * scale;

    Color ColorAt(in Particle p, float t) => colorOverLifetime == null ? p.color : p.color * colorOverLifetime.Evaluate(t);

    // ---------------------------------------------------------------- drawing

    public int SortingLayerIndex => SortingLayers.IndexOf(sortingLayerName);
    public int SortingOrder => sortingOrder;
    public float Depth => transform.position.Z;
    public bool IsVisible => count > 0 && isActiveAndEnabled;

    public void Draw(in WorldDrawContext context)
    {
        if (count == 0) return;
        var world = transform.WorldMatrix;
        var scale = MathF.Abs(transform.lossyScale.X);
        var aspect = sprite == null || sprite.Size.Y <= 0 ? 1f : sprite.Size.X / sprite.Size.Y;
        var ppu = context.ScreenPixelsPerUnit;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var t = p.age / p.lifetime;
            var size = SizeAt(p, t, scale) * ppu;
            var color = ColorAt(p, t);
            var center = context.ToScreen(WorldPosition(p.position, world));
            var half = new Vector2(size * aspect, size) / 2f;
            var (sin, cos) = MathF.SinCos(p.rotation * Mathf.Deg2Rad);
            var ax = new Vector2(cos, sin) * half.X;
            var ay = new Vector2(-sin, cos) * half.Y;
            var v = i * 4;
            vertices[v] = new Vertex(center - ax - ay, new Vector2(0, 1), color);
            vertices[v + 1] = new Vertex(center + ax - ay, new Vector2(1, 1), color);
            vertices[v + 2] = new Vertex(center + ax + ay, new Vector2(1, 0), color);
            vertices[v + 3] = new Vertex(center - ax + ay, new Vector2(0, 0), color);
        }
        ITexture? texture = null;
        if (sprite != null)
        {
            var largest = startSize.max * (sizeOverLifetime?.MaxValue ?? 1f) * scale * ppu;
            texture = context.Graphics.SpriteTexture(sprite, SpriteRenderer.RasterSize(largest * aspect), SpriteRenderer.RasterSize(largest));
        }
        context.Graphics.DrawMesh(texture, vertices.AsSpan(0, count * 4), indices.AsSpan(0, count * 6));
    }
}
