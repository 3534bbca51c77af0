using System.Numerics;
using MinaretRun.Engine.Core;

namespace MinaretRun.Content.Demo;

/// <summary>A slow bob and sway, for the flying carpet: it rides the evening air in place.</summary>
public sealed class DemoHover : Behaviour
{
    private Vector3 _home;
    private Vector3 _euler;

    public float HeightMetres { get; set; } = 0.18f;

    public float PeriodSeconds { get; set; } = 3.2f;

    protected override void OnStart()
    {
        _home = Transform.LocalPosition;
        _euler = Transform.LocalEulerAngles;
    }

    protected override void OnUpdate()
    {
        float phase = Time.Time / PeriodSeconds * MathF.Tau;
        Transform.LocalPosition = _home + new Vector3(0f, MathF.Sin(phase) * HeightMetres, 0f);
        Transform.LocalEulerAngles = _euler + new Vector3(MathF.Sin(phase * 0.5f) * 3f, 0f, MathF.Cos(phase) * 4f);
    }
}
