using System.Collections;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// What every trap mechanism shares: the status record and the volumes it wires together once the
/// level has settled, the near-miss handler, and the warning-light colouring. Each mechanism's own
/// start routine waits 1 second and then runs <see cref="WireTrap"/>.
/// </summary>
public abstract class TrapMechanismScript : Behaviour
{
    /// <summary>The trap's status record; also holds the three light materials.</summary>
    public TrapStatus? statusRef;

    public TrapCrossedScript? trapCrossedTrigger;

    public NearMissScript[] nearMissTriggers = System.Array.Empty<NearMissScript>();

    // Made with the start routine, so the wiring a second into the level allocates nothing.
    private Material? _spareRed;
    private Action? _onNearMiss;
    private Action? _onCrossed;

    protected override void OnStart()
    {
        if (statusRef?.redMat is { } red) _spareRed = new Material(red);
        _onNearMiss = nearMissTriggered;
        _onCrossed = statusRef is null ? null : statusRef.trapCossed;
        StartRoutine(StartTrap());
    }

    /// <summary>The mechanism's start routine: its first steps, the 1-second wait, the wiring, its last steps.</summary>
    protected abstract IEnumerator StartTrap();

    /// <summary>
    /// The common wiring step: scoring on, light 0 given a fresh red material (shared with the other
    /// lights when <paramref name="shareLight"/>), near-miss volumes and the crossed volume subscribed.
    /// </summary>
    protected void WireTrap(MeshRenderer?[]? lights, bool shareLight = true)
    {
        if (statusRef is null)
        {
            Log.Warning(Name + ": a trap mechanism needs its statusRef; the trap is not wired.");
            return;
        }
        statusRef.perfect = true;
        GiveRedCopy(lights, shareLight);
        for (int i = 0; i < nearMissTriggers.Length; i++)
            if (nearMissTriggers[i] is { } volume) volume.nearMissTrigger += _onNearMiss ?? nearMissTriggered;
        if (trapCrossedTrigger is not null) trapCrossedTrigger.trapCrossed += _onCrossed ?? statusRef.trapCossed;
    }

    private void nearMissTriggered() => statusRef?.nearMissTriggered();

    /// <summary>Light 0 gets its own copy of the red material; with <paramref name="share"/> the other lights show that same instance.</summary>
    protected void GiveRedCopy(MeshRenderer?[]? lights, bool share)
    {
        if (lights is not { Length: > 0 } || lights[0] is not { } first || statusRef?.redMat is not { } red) return;
        Material own = FreshCopy(red);
        first.Material = own;
        if (!share) return;
        for (int i = 1; i < lights.Length; i++)
            if (lights[i] is { } other) other.Material = own;
    }

    /// <summary>A material equal to <paramref name="source"/> as it is now, the spare made at start while there is one.</summary>
    private Material FreshCopy(Material source)
    {
        if (_spareRed is not { } spare) return new Material(source);
        _spareRed = null;
        spare.Name = source.Name;
        spare.CopyPropertiesFrom(source);
        return spare;
    }

    /// <summary>Light 0 takes every property of <paramref name="source"/> at once.</summary>
    protected static void CopyLight(MeshRenderer?[]? lights, Material? source)
    {
        if (source is null || FirstLight(lights) is not { } first) return;
        if (first.Material is { } own) own.CopyPropertiesFrom(source);
        else first.Material = new Material(source);
    }

    /// <summary>
    /// As <see cref="CopyLight(MeshRenderer?[], Material?)"/> for a mechanism that colours light 0 by
    /// copying alone, skipped while <paramref name="shown"/> is already the source: most frames the
    /// colour holds, and a copy walks the material's tables.
    /// </summary>
    protected static void CopyLight(MeshRenderer?[]? lights, Material? source, ref Material? shown)
    {
        if (ReferenceEquals(source, shown)) return;
        CopyLight(lights, source);
        shown = source;
    }

    /// <summary>Light 0 eases toward the yellow material by 3 × frame time.</summary>
    protected void BlendLightTowardYellow(MeshRenderer?[]? lights)
    {
        if (statusRef?.yellowMat is not { } yellow || FirstLight(lights)?.Material is not { } own) return;
        own.Lerp(own, yellow, 3f * Time.DeltaTime);
    }

    /// <summary>Seconds of yellow a green lamp shows before its part sets off: long enough to read and stop.</summary>
    public const float WarningLeadSeconds = 0.5f;

    /// <summary>
    /// How long a moving part has rested, so a green lamp turns yellow before the part's next stroke
    /// rather than only while it travels, which for a fast stroke is too short to read.
    /// </summary>
    public struct RestWatch
    {
        private float last;
        private float restedSeconds;

        /// <summary>True once the part has rested so long that its next stroke is due within the lead.</summary>
        public bool StrokeDue(float watched, float deltaSeconds, TrapTweenScript part)
        {
            if (watched != last)
            {
                last = watched;
                restedSeconds = 0f;
                return false;
            }
            restedSeconds += deltaSeconds;
            return restedSeconds >= ShortestRest(part) - WarningLeadSeconds;
        }

        // A shuttle pauses at each end for its own time: warn by the shorter pause, never too late.
        private static float ShortestRest(TrapTweenScript part)
        {
            float rest = float.MaxValue;
            if (part.tweenDelay > 0f) rest = part.tweenDelay;
            if (part.pingDelay > 0f) rest = MathF.Min(rest, part.pingDelay);
            if (part.pongDelay > 0f) rest = MathF.Min(rest, part.pongDelay);
            return rest == float.MaxValue ? 0f : rest;
        }
    }

    /// <summary>Light 0, the one that carries the colour; null when there is none.</summary>
    private static MeshRenderer? FirstLight(MeshRenderer?[]? lights) => lights is { Length: > 0 } ? lights[0] : null;

    /// <summary>Where <paramref name="value"/> lies from <paramref name="from"/> (0) to <paramref name="to"/> (1); 0 when the two ends meet.</summary>
    protected static float Progress(float value, float from, float to) => to == from ? 0f : (value - from) / (to - from);
}
