namespace MinaretRun.Game.Hazards;

/// <summary>Holds the monkey companion across levels.</summary>
public class MonkeyHolder : Behaviour
{
    public static MonkeyHolder? instance;

    public void SetMoneky() { }
}
