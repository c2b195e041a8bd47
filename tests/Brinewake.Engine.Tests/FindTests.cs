/*
 * Exercises the lookups over a runtime and over one object's descendants. Finds by name, tag and
 * type skip inactive objects unless asked otherwise, and must reflect renaming, retagging,
 * activation and destruction without a step in between. Transform.Find walks down a path of names,
 * and the component searches go through children depth first. The private component types exist
 * only to give the type searches something to find.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class FindTests
{
    private sealed class Marker : Component { }
    /// <summary>
    /// Abstract, so a find for it can only succeed by matching a derived component such as Shark.
    /// </summary>
    private abstract class Creature : Component { }
    private sealed class Shark : Creature { }

    [Fact]
    public void Finds_by_name_tag_and_type_return_active_objects_only()
    {
        var rt = TestWorld.New();
        // Shares its name, tag and component type with the object made later, so a lookup that
        // ignored activity could return this one.
        var hidden = rt.CreateObject("GameManager");
        hidden.Tag = "Node";
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        Assert.Null(rt.Find("GameManager"));
        Assert.Null(rt.FindWithTag("Node"));
        Assert.Null(rt.FindObjectOfType<Marker>());

        var shown = rt.CreateObject("GameManager");
        shown.Tag = "Node";
        var marker = shown.AddComponent<Marker>();
        Assert.Same(shown, rt.Find("GameManager"));
        Assert.Same(shown, rt.FindWithTag("Node"));
        Assert.Same(marker, rt.FindObjectOfType<Marker>());
        Assert.Equal(new[] { shown }, rt.FindAllWithTag("Node"));
        Assert.Single(rt.FindObjectsOfType<Marker>());
        // Both markers are counted here, which shows the inactive one was filtered out above and
        // not lost.
        Assert.Equal(2, rt.FindObjectsOfType<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void An_object_under_an_inactive_parent_is_not_found_until_the_parent_is_active()
    {
        var rt = TestWorld.New();
        var parent = rt.CreateObject("Env");
        var child = rt.CreateObject("soundPunch", parent.Transform);
        child.Tag = "RE";
        // The child's own active state isn't touched; being under an inactive parent is enough to
        // hide it, and reactivating the parent brings it back without any change to the child.
        parent.SetActive(false);
        Assert.Null(rt.Find("soundPunch"));
        Assert.Null(rt.FindWithTag("RE"));
        parent.SetActive(true);
        Assert.Same(child, rt.Find("soundPunch"));
        Assert.Same(child, rt.FindWithTag("RE"));
    }

    [Fact]
    public void Renaming_and_retagging_move_an_object_in_the_finds()
    {
        var rt = TestWorld.New();
        var obj = rt.CreateObject("old");
        obj.Tag = "enemy";
        // Both changes come after the object was given its first name and tag, so old entries must
        // go as well as new ones appear.
        obj.Name = "new";
        obj.Tag = "food";
        Assert.Null(rt.Find("old"));
        Assert.Same(obj, rt.Find("new"));
        Assert.Empty(rt.FindAllWithTag("enemy"));
        Assert.Same(obj, rt.FindWithTag("food"));
    }

    [Fact]
    public void A_removed_object_is_no_longer_found()
    {
        var rt = TestWorld.New();
        var obj = rt.CreateObject("Player");
        obj.Tag = "playercat";
        obj.AddComponent<Marker>();
        // No step runs before the finds, so the object must disappear from them at once.
        rt.Destroy(obj);
        Assert.Null(rt.Find("Player"));
        Assert.Null(rt.FindWithTag("playercat"));
        Assert.Null(rt.FindObjectOfType<Marker>());
    }

    [Fact]
    public void A_find_by_a_base_type_returns_derived_components()
    {
        var rt = TestWorld.New();
        var shark = rt.CreateObject("shark").AddComponent<Shark>();
        Assert.Same(shark, rt.FindObjectOfType<Creature>());
    }

    [Fact]
    public void Finds_by_tag_list_every_active_object_in_creation_order()
    {
        var rt = TestWorld.New();
        var made = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var o = rt.CreateObject($"node{i}");
            o.Tag = "Node";
            made.Add(o);
        }
        // Taken from the middle, so the result shows that the gap closes and the others keep their
        // creation order.
        made[2].SetActive(false);
        var results = new List<GameObject>();
        // This form fills a list the caller supplies, unlike the one that returns its result.
        rt.FindAllWithTag("Node", results);
        Assert.Equal(new[] { made[0], made[1], made[3], made[4] }, results);
    }

    /// <summary>
    /// Each part of a path must name a direct child of the part before it: body/fin works from the
    /// whale, but fin alone doesn't, since it sits one level lower. A trailing slash asks for one
    /// more name, which matches nothing.
    /// </summary>
    [Theory]
    [InlineData("head", "head")]
    [InlineData("body/fin", "fin")]
    [InlineData("body/fin/tip", "tip")]
    [InlineData("fin", null)]          // not a direct child
    [InlineData("body/", null)]
    [InlineData("body/tail", null)]
    [InlineData("", null)]
    public void A_child_is_found_by_its_name_or_a_path_of_names(string path, string? expected)
    {
        var rt = TestWorld.New();
        var whale = rt.CreateObject("whale");
        rt.CreateObject("head", whale.Transform);
        var body = rt.CreateObject("body", whale.Transform);
        var fin = rt.CreateObject("fin", body.Transform);
        rt.CreateObject("tip", fin.Transform);
        // The null-conditional turns a failed find into null, so found and missing cases share one
        // assert.
        Assert.Equal(expected, whale.Transform.Find(path)?.GameObject.Name);
    }

    [Fact]
    public void Components_in_children_are_found_depth_first_and_inactive_ones_only_on_request()
    {
        var rt = TestWorld.New();
        var root = rt.CreateObject("root");
        var a = rt.CreateObject("a", root.Transform);
        var a1 = rt.CreateObject("a1", a.Transform).AddComponent<Marker>();
        var b = rt.CreateObject("b", root.Transform).AddComponent<Marker>();
        // b is nearer to the root, but a1 lies in the first branch. A search level by level would
        // return b, so this tells the two orders apart.
        Assert.Same(a1, root.GetComponentInChildren<Marker>());
        // Hides a1 through its parent, leaving b as the first active match.
        a.SetActive(false);
        Assert.Same(b, root.GetComponentInChildren<Marker>());
        Assert.Same(a1, root.GetComponentInChildren<Marker>(includeInactive: true));
        var all = new List<Marker>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new[] { a1, b }, all);
    }
}
