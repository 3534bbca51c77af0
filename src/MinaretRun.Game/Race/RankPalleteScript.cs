using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Race;

/// <summary>One row of the result screen's rank list.</summary>
public class PlayerTime
{
    public Text? playerName;
    public Text? playerTime;
}

/// <summary>The rank list on the result screen; its rows start blank ("--").</summary>
public class RankPalleteScript : Behaviour
{
    public static RankPalleteScript? instance;

    public PlayerTime[] racerRankPallete = System.Array.Empty<PlayerTime>();
    public Color wincolor = Color.Green;
    public Color lostcolor = Color.Red;

    private int i;

    /// <summary>The next row to fill.</summary>
    public int NextRow => i;

    protected override void OnCreate()
    {
        instance = this;
        i = 0;
        for (int row = 0; row < racerRankPallete.Length; row++)
            if (racerRankPallete[row]?.playerName is { } name) name.Value = "--";
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
