/*
 * Checks that a MinLength attribute on a component's list is enforced when a scene file is loaded.
 * Load writes a small scene with a chosen number of entries and parses it, so the tests can sit on
 * both sides of the limit of 2. The last test asks SceneFields directly, for a state the generated
 * file does not produce.
 */
using System.ComponentModel.DataAnnotations;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

/// <summary>A component whose list must hold a minimum number of entries.</summary>
public sealed class Roster : Component
{
    [MinLength(2)]
    public List<SceneObject> Members = [];
}

public sealed class SceneFieldRulesTests
{
    /// <summary>
    /// For 2 members, Team gets the children M0 and M1, and Members refers to Team/M0 and Team/M1.
    /// Every reference resolves, so only the entry count can make the load fail.
    /// </summary>
    private static Scene.Scene Load(int members)
    {
        var registry = ComponentRegistry.WithPlatform();
        registry.Register<Roster>("Roster");
        var refs = string.Join(", ", Enumerable.Range(0, members).Select(i => $$"""{ "ref": "Team/M{{i}}" }"""));
        var children = string.Join(", ", Enumerable.Range(0, members).Select(i => $$"""{ "name": "M{{i}}" }"""));
        var json = $$"""
            { "scene": "Case", "objects": [
              { "name": "Team", "children": [ {{children}} ] },
              { "name": "Coach", "components": [ { "type": "Roster", "fields": { "Members": [ {{refs}} ] } } ] } ] }
            """;
        return new SceneFileLoader(registry, new AssetLibrary()).ParseScene(json, "scenes/case.json");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_list_shorter_than_its_minimum_fails_the_load_naming_file_object_and_field(int members)
    {
        var e = Assert.Throws<SceneLoadException>(() => Load(members));

        Assert.Equal($"scenes/case.json, object 'Coach', component 'Roster', field 'Members': needs at least 2 entries, has {members}", e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_list_at_or_above_its_minimum_loads(int members)
    {
        var roster = Load(members).Find("Coach")!.GetComponent<Roster>()!;
        Assert.Equal(members, roster.Members.Count);
    }

    [Fact]
    public void A_missing_list_counts_as_empty()
    {
        // A null list has no length to read, so the rule has to treat it as 0 entries and report
        // it.
        var roster = new Roster { Members = null! };
        Assert.Equal(("Members", "needs at least 2 entries, has 0"), SceneFields.FindBrokenRule(roster));
    }
}
