/*
 * Turns the holder's height into a set number on each update and shows the caption prepared for it
 * at start, so names must be filled in before OnStart runs.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Content.Map;

/// <summary>Names the set of four levels the map's camera looks at; the text changes only when the set does.</summary>
public sealed class MapSetCaption : Behaviour
{
    public Text? label;
    public Transform? holder;
    public float spacing = 4.6f;
    public string[] names = Array.Empty<string>();

    private int shown = -1;
    private string[] captions = Array.Empty<string>();

    protected override void OnStart()
    {
        captions = new string[names.Length];
        for (int i = 0; i < names.Length; i++) captions[i] = "Levels " + (4 * i + 1) + "-" + (4 * i + 4) + "  ·  " + names[i];
    }

    protected override void OnUpdate()
    {
        if (label is null || holder is null || captions.Length == 0) return;
        int stop = (int)MathF.Round(-holder.Position.Y / spacing);
        // With spacing 4.6, a holder at Y = -18.4 is at stop 4, so set 1, "Levels 5-8". Beyond
        // either end the nearest set stays.
        int set = Math.Clamp(stop / 4, 0, captions.Length - 1);
        if (set == shown) return;
        shown = set;
        label.Value = captions[set];
    }
}
