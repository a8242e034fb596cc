using System.Numerics;
using Kiln.Engine;
using VornFramework.AudioSystem;

namespace ScriptsHot;

/// <summary>Circles its centre and pings from where it is: a 3D effect whose source follows this node.</summary>
public sealed class Orbiter : Part
{
    public Vector3 Center = new(0, 2.8f, 0);
    public float Radius = 2.4f;

    /// <summary>Radians per second of scaled game time.</summary>
    public float AngularSpeed = 0.8f;

    public float PingInterval = 2.5f;

    private float _angle;
    private float _nextPing = 1f;

    protected override void Update()
    {
        _angle += AngularSpeed * GameTime.DeltaTime;
        Transform.Position = Center + new Vector3(MathF.Cos(_angle) * Radius, 0.4f * MathF.Sin(2 * _angle), MathF.Sin(_angle) * Radius);
        if (GameTime.Time < _nextPing) return;
        _nextPing = GameTime.Time + PingInterval;
        GameServices.Bus?.Publish(AudioEventIds.Play3DSFX,
            new Play3DSFXEventData(GameAudio.PingEffect, Transform, AudioPlayParams.Create3D(volume: 0.9f, minDistance: 2f, maxDistance: 30f)));
    }
}
