namespace Engine;

/// <summary>
/// Emits particles from its object's origin into a cone around the local up axis, at
/// <see cref="emissionRate"/> a second for <see cref="duration"/> seconds (again and again when
/// <see cref="loop"/>), and moves them in local space until their lifetime runs out. It advances
/// with the scaled frame time while playing; <see cref="Simulate"/> advances it by a given time
/// instead and leaves it paused. A fixed <see cref="randomSeed"/> makes every restart alike.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float SimulationStep = 1f / 60;
    // Ten minutes: a longer simulation is cut to it rather than hold the frame (an infinite one would never end).
    private const int MaxSimulationSteps = 36_000;
    // Frame times summed in floats fall a hair short: ten a second for half a second must still make five.
    private const float EmissionTolerance = 1e-4f;

    private Particle[] _particles = [];
    private int _count;
    private float _emissionDebt;
    private Random _random = new(0);

    public float duration { get; set; } = 5;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public int maxParticles { get; set; } = 1000;
    public float emissionRate { get; set; } = 10;
    public float startLifetime { get; set; } = 5;
    public float startSpeed { get; set; } = 5;
    public float startSize { get; set; } = 1;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Half the opening of the emission cone, in degrees.</summary>
    public float coneAngle { get; set; } = 25;
    /// <summary>Multiplies a downward pull of 9.81 units a second squared.</summary>
    public float gravityModifier { get; set; }
    public int randomSeed { get; set; }

    /// <summary>Seconds into the current cycle of <see cref="duration"/>.</summary>
    public float time { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isEmitting => isPlaying && (loop || time < duration);
    public bool isStopped => !isPlaying && _count == 0;
    public int particleCount => _count;

    /// <summary>Starts (or resumes) emitting and advancing.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            if (!system.isPlaying) system.Restart();
            system.isPlaying = true;
            system.isPaused = false;
        }
    }

    /// <summary>Freezes emission and movement until the next <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            if (system.isPlaying) system.isPaused = true;
        }
    }

    /// <summary>Ends emission; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var system in Systems(withChildren))
        {
            system.isPlaying = false;
            system.isPaused = false;
            if (clear) system._count = 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren)) system._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < maxParticles; i++) Spawn();
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/> in fixed steps, from the start when
    /// <paramref name="restart"/>, and leaves the system playing but paused.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var system in Systems(withChildren))
        {
            if (restart) system.Restart();
            system.isPlaying = true;
            system.isPaused = true;
            float steps = MathF.Min(MathF.Ceiling(seconds / SimulationStep), MaxSimulationSteps);
            for (int step = 0; step < steps; step++)
            {
                float left = seconds - step * SimulationStep;
                if (left <= 0) break;
                system.Advance(MathF.Min(left, SimulationStep));
            }
        }
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; the number copied.</summary>
    public int GetParticles(Particle[] destination)
    {
        int copied = Math.Min(_count, destination.Length);
        Array.Copy(_particles, destination, copied);
        return copied;
    }

    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    protected override void Start()
    {
        if (playOnAwake && !isPlaying) Play(withChildren: false);
    }

    protected override void Update()
    {
        if (!isPaused && (isPlaying || _count > 0)) Advance(Time.deltaTime);
    }

    private void Restart()
    {
        time = 0;
        _count = 0;
        _emissionDebt = 0;
        _random = new Random(randomSeed);
    }

    private void Advance(float seconds)
    {
        if (seconds <= 0) return;
        Move(seconds);
        if (isEmitting) EmitOver(seconds);
        time += seconds;
        if (loop && duration > 0) time %= duration;
        else if (time >= duration && _count == 0) isPlaying = false;
    }

    private void Move(float seconds)
    {
        var pull = new Vector3(0, -9.81f * gravityModifier * seconds, 0);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= seconds;
            if (p.remainingLifetime <= 0)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += pull;
            p.position += p.velocity * seconds;
            i++;
        }
    }

    /// <summary>
    /// Emits the whole particles due over <paramref name="seconds"/>, as many as there is room for;
    /// the rest of the due ones are dropped. The debt is settled in one step, so a rate too large to
    /// count down (an infinite one, say) costs no more than a full system, and one that is no number
    /// emits nothing.
    /// </summary>
    private void EmitOver(float seconds)
    {
        float emitting = loop ? seconds : MathF.Min(seconds, duration - time);
        float debt = _emissionDebt + emissionRate * emitting;
        if (!(debt >= 1 - EmissionTolerance))
        {
            _emissionDebt = debt > 0 ? debt : 0;
            return;
        }
        float due = MathF.Floor(debt + EmissionTolerance);
        _emissionDebt = due < int.MaxValue ? Math.Max(0, debt - due) : 0;
        int spawns = (int)Math.Min(due, Math.Max(0, maxParticles - _count));
        for (int i = 0; i < spawns; i++) Spawn();
    }

    private void Spawn()
    {
        if (_particles.Length == _count) Array.Resize(ref _particles, Math.Max(16, Math.Min(maxParticles, _count * 2)));
        float angle = (float)(_random.NextDouble() * 2 - 1) * coneAngle * MathF.PI / 180;
        _particles[_count++] = new Particle
        {
            position = Vector3.zero,
            velocity = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0) * startSpeed,
            rotation = 0,
            startSize = startSize,
            startColor = startColor,
            startLifetime = startLifetime,
            remainingLifetime = startLifetime,
        };
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) => withChildren ? GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];
}
