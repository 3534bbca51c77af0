namespace MinaretRun.Engine.Core;

/// <summary>
/// A template: a factory that builds a fresh hierarchy and sets every field its behaviours need.
/// The built objects' creation callbacks run only once the whole hierarchy stands.
/// </summary>
public sealed class Prefab
{
    private readonly Func<World, SceneObject> _build;

    public Prefab(string name, Func<World, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(World world) => _build(world);

    public override string ToString() => Name;
}
