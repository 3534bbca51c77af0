namespace MinaretRun.Game.Monetization;

/// <summary>Cycles the promotion test scene: each call goes back to the start-up scene and counts.</summary>
public class ChangeScene : Behaviour
{
    public static int sceneNumber = 5;

    public string[] sceneNamesArray = ["AppPromoScene", "New Scene", "New Scene 1"];

    public void nextScene()
    {
        World.Scenes.Load(0);
        sceneNumber++;
    }

    internal static void ResetStatics() => sceneNumber = 5;
}
