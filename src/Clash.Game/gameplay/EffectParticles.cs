using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Game.Gameplay;

/// <summary>
/// A small burst of shapes flying out from the object, each shrinking and fading over its life, in game time.
/// A looping emitter sends a new burst every <see cref="burstInterval"/> seconds while it plays. Stopping ends
/// the emission; shapes already out finish their life.
/// </summary>
public sealed class EffectParticles : Component
{
    public int count = 12;
    public float particleLifeTime = 0.6f;
    public float speed = 3f;
    /// <summary>Added to each shape's upward speed.</summary>
    public float upwardSpeed;
    /// <summary>Upward acceleration (negative falls).</summary>
    public float gravity;
    public float startSize = 0.3f;
    public float endSize;
    public Color startColor = Color.White;
    public Color endColor = Color.Clear;
    public PrimitiveShape shape = PrimitiveShape.Sphere;
    /// <summary>Shapes start on a sphere of this radius around the object.</summary>
    public float radius;
    public bool loop;
    public float burstInterval = 0.25f;

    private readonly List<Particle> _live = new();
    private bool _emitting;
    private bool _burstDue;
    private float _sinceBurst;

    private sealed class Particle
    {
        public required SceneObject obj;
        public required MeshRenderer renderer;
        public Vector3 velocity;
        public float age;
    }

    public bool IsEmitting => _emitting;
    /// <summary>Shapes currently out.</summary>
    public int LiveCount => _live.Count;

    public void Play()
    {
        _emitting = true;
        _burstDue = true;
        _sinceBurst = 0f;
    }

    public void Stop()
    {
        _emitting = false;
        _burstDue = false;
    }

    protected override void OnFrame()
    {
        var dt = World.Clock.FrameDeltaTime;
        Age(dt);
        if (!_emitting) return;
        _sinceBurst += dt;
        if (loop && burstInterval > 0f && _sinceBurst >= burstInterval) _burstDue = true;
        if (!_burstDue) return;
        _burstDue = false;
        _sinceBurst = 0f;
        Burst();
        if (!loop) _emitting = false;
    }

    private void Burst()
    {
        var n = Math.Clamp(count, 0, 256);
        for (int i = 0; i < n; i++)
        {
            var dir = RandomDirection();
            var o = SceneObject.CreateChild("Particle", dir * radius);
            o.Transform.LocalScale = new Vector3(startSize);
            var r = o.AddComponent<MeshRenderer>();
            r.shape = shape;
            r.color = startColor;
            _live.Add(new Particle { obj = o, renderer = r, velocity = dir * speed + new Vector3(0f, upwardSpeed, 0f) });
        }
    }

    private void Age(float dt)
    {
        var life = particleLifeTime > 0f ? particleLifeTime : 0f;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            if (p.obj.IsDestroyed) { _live.RemoveAt(i); continue; }
            p.age += dt;
            if (p.age >= life)
            {
                Destroy(p.obj);
                _live.RemoveAt(i);
                continue;
            }
            p.velocity.Y += gravity * dt;
            p.obj.Transform.LocalPosition += p.velocity * dt;
            var t = p.age / life;
            p.obj.Transform.LocalScale = new Vector3(startSize + (endSize - startSize) * t);
            p.renderer.color = Color.Lerp(startColor, endColor, t);
        }
    }

    private static Vector3 RandomDirection()
    {
        var y = GameRandom.Range(-1f, 1f);
        var a = GameRandom.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }
}
