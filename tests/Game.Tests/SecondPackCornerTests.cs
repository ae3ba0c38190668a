/*
 * Writes a small bundle to the path the framework gives for it and compares the lobby's corner
 * before and after. The lobby is closed and opened again at each stage, and its view is then
 * fetched anew from the manager. The sample game is shared with the collection's other tests, so
 * the corner and the bundle file are removed at the end.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>
/// The lobby's corner after the run: empty without the second pack's bundle; once the bundle is on the
/// device, the lobby opened again shows its picture in the top right corner, once.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class SecondPackCornerTests(SampleGameRun run)
{
    [Fact]
    public void TheLobbyShowsTheSecondPacksPictureInItsCornerOnlyOnceTheBundleIsPresent()
    {
        Assert.Equal(0, run.Errors.Count);
        ViewManager views = ViewManager.Inst!;
        View lobby = views.GetView("LobbyView")!;
        Assert.Null(lobby.SceneObject.Transform.Find(SecondPackCorner.ChildName));

        string path = AssetBundlePath.GetABLoadFullPath(SecondPackCorner.BundleName)!;
        Assert.False(File.Exists(path), path);
        // Reopened without the bundle: still nothing in the corner.
        Reopen(views);
        Assert.Null(views.GetView("LobbyView")!.SceneObject.Transform.Find(SecondPackCorner.ChildName));

        var writer = new BundleWriter(SecondPackCorner.BundleName);
        writer.AddTexture("corner.png", File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "bundles", "icons", "star.png")));
        // Both textures come from the same picture, so this one's width and height also fit the
        // sprite cut from corner.png; the differing names let the test tell which texture the
        // image shows.
        Texture2D texture = writer.AddTexture("other.png", File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "bundles", "icons", "star.png")));
        writer.AddSprite(SecondPackCorner.SpriteName, "corner.png", new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        writer.WriteFile(path);
        try
        {
            Reopen(views);
            // The second reopening would reveal a corner that is added again on each opening.
            Reopen(views);
            SceneObject root = views.GetView("LobbyView")!.SceneObject;
            // Goes through all direct children, because Find yields a single match and would hide
            // a duplicate.
            var corners = Enumerable.Range(0, root.Transform.ChildCount).Select(root.Transform.GetChild)
                .Where(t => t.SceneObject.Name == SecondPackCorner.ChildName).ToList();
            Transform corner = Assert.Single(corners);
            Image image = corner.SceneObject.GetComponent<Image>()!;
            Assert.Equal("corner.png", image.Sprite!.Texture.Name);
            var rect = corner.SceneObject.GetComponent<RectTransform>()!;
            // Anchors and pivot at (1, 1) pin the picture's own top right corner to its parent's.
            Assert.Equal(Vector2.One, rect.AnchorMin);
            Assert.Equal(Vector2.One, rect.AnchorMax);
            Assert.Equal(Vector2.One, rect.Pivot);
            EngineObject.DestroyImmediate(corner.SceneObject);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void Reopen(ViewManager views)
    {
        Assert.True(views.Close("LobbyView"));
        Assert.NotNull(views.Open("LobbyView", null));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; past the
        // drive's root, Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
