using System.Collections;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A trap whose lights turn red at the wiring step and stay so; its danger is whatever the scene's
/// tags make it. The five plain traps are this one behaviour under five names.
/// </summary>
public abstract class PlainTrapScript : SinglePartTrapScript
{
    protected override IEnumerator StartTrap()
    {
        MarkShut(false);
        yield return WaitSeconds.For(1f);
        WireTrap(warningLightMeshes);
    }
}

public class Trap6_Script : PlainTrapScript { }

public class Trap7_Script : PlainTrapScript { }

public class Trap8_Script : PlainTrapScript { }

public class Trap10_Script : PlainTrapScript { }

public class Trap13_Script : PlainTrapScript { }
