using System.Numerics;
using Rumbo.CrushableLooks;
using Rumbo.Engine;
using Rumbo.Engine.Raylib;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;
using Rumbo.World.Scenery;

// Draws contact sheets in a real window and saves them as PNG files, one window per run:
//   looks <file.png>   every mesh the game builds: each crushable look and its pieces, each car's wheel, body
//                      and icon, a road block; to compare the looks before and after a change to the builders
//   ring <file.png>    the level-up ring's sprite part-way round its radial fill, beside the same sprite whole
return args switch
{
    ["looks", var path] => Sheet(path, Looks()),
    ["ring", var path] => Ring(path),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Rumbo.LookSheet looks <file.png> | ring <file.png>");
    return 2;
}

static List<(string Name, Mesh Mesh)> Looks()
{
    var meshes = new List<(string, Mesh)>();
    foreach (var id in LookCatalog.Ids.Order(StringComparer.Ordinal))
    {
        var model = LookCatalog.Build(id)!;
        meshes.Add((id, model.Body.Build(id)));
        for (var i = 0; i < model.Pieces.Count; i++)
        {
            meshes.Add(($"{id} piece {i}", model.Pieces[i].Build($"{id} piece {i}")));
        }

        for (var i = 0; i < model.Bonus.Count; i++)
        {
            meshes.Add(($"{id} bonus {i}", model.Bonus[i].Build($"{id} bonus {i}")));
        }
    }

    foreach (var style in CarStyle.All)
    {
        var wheel = CarMeshes.BuildWheel(style, 0.6f);
        var body = CarMeshes.BuildBody(style, 0.6f);
        meshes.Add((style.CarId + " wheel", wheel));
        meshes.Add((style.CarId + " body", body));
        meshes.Add((style.CarId + " icon", CarMeshes.BuildIcon(style, wheel, body)));
    }

    meshes.Add(("road block", RoadMeshes.BuildBlock(8f)));
    return meshes;
}

// Each mesh as an icon in a grid of square cells, in the order given.
static int Sheet(string path, List<(string Name, Mesh Mesh)> meshes)
{
    const int CELL = 96;
    const int COLUMNS = 14;
    var rows = (meshes.Count + COLUMNS - 1) / COLUMNS;
    return Draw(path, COLUMNS * CELL, Math.Max(rows * CELL, 200), canvas =>
    {
        for (var i = 0; i < meshes.Count; i++)
        {
            var image = Add(canvas, new Vector2(i % COLUMNS * CELL, i / COLUMNS * CELL), new Vector2(CELL, CELL));
            image.Sprite = Sprite.FromMesh(meshes[i].Mesh, Color.White, meshes[i].Name);
        }

        Console.Out.WriteLine($"{meshes.Count} meshes");
    });
}

static int Ring(string path) => Draw(path, 400, 200, canvas =>
{
    var swept = Add(canvas, new Vector2(0, 0), new Vector2(200, 200));
    swept.Sprite = Sprite.Symbol("ring");
    swept.Color = new Color(60, 200, 60);
    swept.FillMethod = ImageFillMethod.Radial;
    swept.FillAmount = 0.75f;
    var whole = Add(canvas, new Vector2(200, 0), new Vector2(200, 200));
    whole.Sprite = Sprite.Symbol("ring");
    whole.Color = new Color(60, 200, 60);
});

static int Draw(string path, int width, int height, Action<Node> build)
{
    using var host = new GameHost();
    using var window = GameWindow.Open(host, new WindowOptions { Width = width, Height = height, Title = "Rumbo sheet", TargetFps = 0, StartAudio = static () => null });
    if (window == null)
    {
        return 1;
    }

    host.Scenes.Register(new SceneDefinition(0, "Sheet", _ =>
    {
        var canvas = new Node("canvas");
        canvas.AddComponent<Canvas>();
        build(canvas);
    }));
    host.Scenes.LoadScene(0);

    // Icons are drawn on their first use; a few frames let everything settle before the capture.
    for (var i = 0; i < 5; i++)
    {
        window.Step();
    }

    return window.Step(Path.GetFullPath(path)) ? 0 : 1;
}

static Image Add(Node parent, Vector2 topLeft, Vector2 size)
{
    var node = new Node("cell");
    node.SetParent(parent);
    RectTransform.Of(node).Place(Vector2.Zero, size, topLeft);
    return node.AddComponent<Image>();
}
