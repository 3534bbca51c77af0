using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using MinaretRun.Cli;
using MinaretRun.Game.Race;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>Every draw of a run comes from the world's seeded source: a seed repeats a run, another seed changes it.</summary>
[Collection(GameStaticsCollection.Name)]
public class SeedTests
{
    private static (string Line, string Order) Run(int seed)
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", "1", "--autoplay", "--seed", seed.ToString()]), logToConsole: false);
        string line = Assert.Single(play.Play()).ToJsonLine();
        return (line, string.Join(",", TweenController.instance!.oppCars.Select(o => o.car!.Name)));
    }

    [Fact]
    public void The_seed_picks_the_opponent_order_and_the_same_seed_repeats_the_run()
    {
        (string line, string order) = Run(1);
        (string againLine, string againOrder) = Run(1);
        (_, string otherOrder) = Run(2);

        Assert.Equal(line, againLine);
        Assert.Equal(order, againOrder);
        Assert.NotEqual(order, otherOrder);
    }

    /// <summary>
    /// The game's behaviours draw only from <c>World.Random</c>; the rest of the product may seed a private
    /// generator from its own data (a level's scenery from the level's seed) but never takes an unseeded
    /// one or the shared one, whose draws no seed repeats.
    /// </summary>
    [Theory]
    [InlineData("MinaretRun.Game", true)]
    [InlineData("MinaretRun.Engine", false)]
    [InlineData("MinaretRun.Content", false)]
    [InlineData("MinaretRun", false)]
    public void No_draw_escapes_the_seeded_source(string assemblyName, bool noSystemRandomAtAll)
    {
        using FileStream file = File.OpenRead(Assembly.Load(assemblyName).Location);
        using var pe = new PEReader(file);
        MetadataReader md = pe.GetMetadataReader();
        var faults = new List<string>();
        foreach (MemberReferenceHandle handle in md.MemberReferences)
        {
            MemberReference member = md.GetMemberReference(handle);
            if (member.Parent.Kind != HandleKind.TypeReference) continue;
            TypeReference type = md.GetTypeReference((TypeReferenceHandle)member.Parent);
            if (md.GetString(type.Namespace) != "System" || md.GetString(type.Name) != "Random") continue;
            string name = md.GetString(member.Name);
            BlobReader signature = md.GetBlobReader(member.Signature);
            bool method = signature.ReadSignatureHeader().Kind == SignatureKind.Method;
            int parameters = method ? signature.ReadCompressedInteger() : 0;
            bool unseeded = (name == ".ctor" && parameters == 0) || name == "get_Shared";
            if (noSystemRandomAtAll || unseeded) faults.Add("System.Random::" + name + (method ? "(" + parameters + " parameters)" : ""));
        }
        Assert.Empty(faults);
    }
}
