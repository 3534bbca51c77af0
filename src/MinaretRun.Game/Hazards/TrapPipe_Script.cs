using System.Collections;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Hazards;

/// <summary>A trap of several pipes, each with its own moving part and lights: red while shut, green once fully open.</summary>
public class TrapPipe_Script : TrapMechanismScript
{
    /// <summary>One pipe of the trap.</summary>
    public class movingPartAndThierWarningLights
    {
        public TrapTweenScript? movingPart;

        /// <summary>Light 0 carries the colour; lights 1 and 2 share its material.</summary>
        public MeshRenderer[] warningLightMeshes = System.Array.Empty<MeshRenderer>();

        public float shutPoint, openPoint;

        public bool trapShut, trapOpen;

        internal RestWatch rest;

        // The light material last copied onto light 0.
        internal Material? shown;
    }

    public movingPartAndThierWarningLights[] movingPartAndThierWarning = System.Array.Empty<movingPartAndThierWarningLights>();

    public bool trapStarted;

    protected override void OnCreate() => trapStarted = false;

    protected override IEnumerator StartTrap()
    {
        for (int i = 0; i < movingPartAndThierWarning.Length; i++)
        {
            if (movingPartAndThierWarning[i] is not { } pipe) continue;
            if (pipe.movingPart is not null) pipe.shutPoint = pipe.movingPart.Transform.LocalPosition.Y;
            GiveRedCopy(pipe.warningLightMeshes, share: true);
            pipe.trapShut = false;
            pipe.trapOpen = true;
        }
        yield return WaitSeconds.For(1f);
        // The pipes took their red lights above.
        WireTrap(null);
        for (int i = 0; i < movingPartAndThierWarning.Length; i++)
        {
            if (movingPartAndThierWarning[i] is { movingPart: { } part } pipe) pipe.openPoint = pipe.shutPoint - part.moveDistance;
        }
        trapStarted = true;
    }

    protected override void OnAfterUpdate()
    {
        if (!trapStarted) return;
        for (int i = 0; i < movingPartAndThierWarning.Length; i++)
        {
            if (movingPartAndThierWarning[i] is not { movingPart: { } part } pipe) continue;
            float a = Progress(part.Transform.LocalPosition.Y, pipe.shutPoint, pipe.openPoint);
            bool due = pipe.rest.StrokeDue(part.Transform.LocalPosition.Y, Time.DeltaTime, part);
            CopyLight(pipe.warningLightMeshes, a < 0.25f ? statusRef?.redMat : a < 0.99995f || due ? statusRef?.yellowMat : statusRef?.greenMat, ref pipe.shown);
        }
    }
}
