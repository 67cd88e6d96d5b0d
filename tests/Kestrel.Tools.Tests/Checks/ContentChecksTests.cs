/*
 * Writes a miniature game project into a temporary folder and checks the content checker against
 * it in two ways. WriteGame lays down the files through Write; the test then runs
 * ContentChecks.Run directly and compares its findings with a fixed list, and afterwards runs
 * ContentBuilder on the same folder to see it refuse. The expected entries hold line numbers
 * counted inside the embedded texts, so the texts and the list have to change together.
 */
using Kestrel.Tools.Checks;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Tests.Checks;

/// <summary>
/// A small game whose form template, scene and scripts hold one fault of each kind; the build must name
/// every one of them with its file and line, and write nothing.
/// </summary>
public sealed class ContentChecksTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this folder belongs to one test run and
    /// Dispose removes it with the game inside.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-checks-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>
    /// Takes a path relative to the game folder and creates its parent folders first, so callers
    /// can write files in any order.
    /// </summary>
    private string Write(string rel, string text)
    {
        var path = Path.Combine(m_Root, "game", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private void WriteGame()
    {
        Write("kestrel.json", """{ "Title": "Checks", "EnablePakFile": false }""");
        // The sprite is named "btn", not "button" after the file: the suggestion for 'btnn' and
        // the scene's valid asset name both rest on it. This call also creates the folder that the
        // image below is written into.
        Write("Bundles/UI/Shop/button.png.json", """{ "sprites": [ { "name": "btn" } ] }""");
        // A real 8 by 8 image, four bytes to a pixel.
        File.WriteAllBytes(Path.Combine(m_Root, "game", "Bundles", "UI", "Shop", "button.png"), Kestrel.Engine.Rendering.PngWriter.Encode(new byte[8 * 8 * 4], 8, 8));
        Write("Bundles/UI/Shop/ShopForm.template.json", """
            // the shop
            { "objects": [
              { "name": "ShopForm", "id": "root",
                "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1] },
                "components": [
                  { "type": "Canvas" },
                  { "type": "UINodeBind", "fields": { "m_nodes": [ { "name": "Buy", "gameObject": { "$ref": "buy" } } ] } } ],
                "chidren": [],
                "children": [
                  { "name": "Buy", "id": "buyButton",
                    "components": [
                      { "type": "Image", "fields": { "m_Sprite": { "$asset": "btnn" }, "m_Type": "Slicd" } },
                      { "type": "Buton" },
                      { "type": "Text", "fields": { "m_Font": { "$builtin": "DefaultFnt" }, "m_FontSise": 20, "m_Color": "#12" } } ] } ] }
            ] }
            """);
        Write("Scenes/Start.scene.json", """
            { "objects": [
              { "name": "GameManager", "components": [ { "type": "Main", "fields": { "m_bDebugMode": "yes" } } ] },
              { "name": "UIRoot", "components": [ { "type": "Image", "fields": { "m_Sprite": { "$asset": "btn", "bundle": "ui/shopp" } } } ] }
            ] }
            """);
        Write("Lua/Main.lua", """
            -- require("Logic.InComment") is not a call
            local s = "require('Logic.InString')"
            local Shop = require("Logic.Shop")
            local Missing = require("Logic.Mising")
            local pb = require("pb")
            local json = require "cjson.safe"
            function Main() end
            """);
        Write("Lua/Logic/Shop.lua", """
            local Shop = {}
            function Shop.Open(resManager, name)
              resManager:LoadPrefab("ui/shop", { "ShopForm" }, function() end)
              resManager:LoadPrefab("UI/Shop", { "ShopForm" }, function() end)
              resManager:LoadPrefab("ui/shops", { "ShopForm" }, function() end)
              resManager:LoadPrefab("ui/" .. name, { "ShopForm" }, function() end)
            end
            return Shop
            """);
    }

    [Fact]
    public void Every_fault_is_reported_with_its_file_and_line_and_nothing_is_built()
    {
        WriteGame();
        var game = Path.Combine(m_Root, "game");
        var problems = ContentChecks.Run(game).Select(p => $"{Path.GetRelativePath(game, p.File)}:{p.Line}: {p.Message}").ToList();
        // Eight faults in the template, two in the scene and two in the scripts make the 12 that
        // the build's message counts below.
        string[] expected =
        [
            "Bundles/UI/Shop/ShopForm.template.json:7: no object or component of this document has the id 'buy'",
            "Bundles/UI/Shop/ShopForm.template.json:8: an object has no key 'chidren'",
            "Bundles/UI/Shop/ShopForm.template.json:12: the bundle 'ui/shop' has no asset 'btnn'; did you mean 'btn'?",
            "Bundles/UI/Shop/ShopForm.template.json:12: 'Slicd' is not a Image.Type (one of Simple, Sliced, Tiled, Filled); did you mean 'Sliced'?",
            "Bundles/UI/Shop/ShopForm.template.json:13: unknown component type 'Buton'; did you mean 'Button'?",
            "Bundles/UI/Shop/ShopForm.template.json:14: there is no built-in asset the text \"DefaultFnt\"",
            "Bundles/UI/Shop/ShopForm.template.json:14: Text has no setting named 'm_FontSise'; did you mean 'm_FontSize'?",
            "Bundles/UI/Shop/ShopForm.template.json:14: '#12' is not a colour",
            "Scenes/Start.scene.json:2: 'm_bDebugMode' is true or false",
            "Scenes/Start.scene.json:3: there is no bundle 'ui/shopp' in Bundles/; did you mean 'ui/shop'?",
            "Lua/Main.lua:4: require(\"Logic.Mising\"): no script provides that module",
            "Lua/Logic/Shop.lua:5: LoadPrefab(\"ui/shops\", ...): there is no bundle 'ui/shops' in Bundles/; did you mean 'ui/shop'?",
        ];
        // Each entry need only begin a reported problem, in any order; the count check after it
        // catches surplus reports, such as one for a harmless line.
        foreach (var e in expected) Assert.True(problems.Any(p => p.StartsWith(e, StringComparison.Ordinal)), $"missing: {e}\nfound:\n{string.Join("\n", problems)}");
        Assert.True(problems.Count == expected.Length, "unexpected problems:\n" + string.Join("\n", problems));

        // The test never creates this folder, so its absence after the failed build shows that
        // nothing was written.
        var outDir = Path.Combine(m_Root, "out");
        var error = Assert.Throws<ContentBuildException>(() => new ContentBuilder(game, outDir).Build(TextWriter.Null));
        Assert.Contains("12 problems found; nothing was built", error.Message);
        Assert.False(Directory.Exists(outDir));
    }
}
