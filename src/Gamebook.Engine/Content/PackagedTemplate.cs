using System.Numerics;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Content;

/// <summary>
/// A template packaged as content: a JSON description of an object tree of picture layers, so
/// that authors add backgrounds without code. Each node has
/// <c>"name"</c>; <c>"anchorMin"</c> and <c>"anchorMax"</c> (fractions of the parent, default the
/// whole parent); <c>"offsetMin"</c> and <c>"offsetMax"</c> (canvas units added to the top-left and
/// bottom-right corners); an optional <c>"image"</c> with <c>"sprite"</c> (a resource path),
/// <c>"fit"</c> ("stretch", "cover", "contain"), <c>"color"</c> (tint or fill, "#RRGGBB[AA]") and
/// <c>"gradientBottom"</c>; and <c>"children"</c>, drawn back to front. Layers never catch the pointer.
/// </summary>
public sealed class PackagedTemplate : ITemplate
{
    private readonly Node root;

    private PackagedTemplate(string name, Node root)
    {
        Name = name;
        this.root = root;
    }

    public string Name { get; }

    /// <summary>Builds a fresh instance of the tree and attaches it as the last child of <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject parent)
    {
        var instance = Build(root);
        instance.SetParent(parent);
        return instance;
    }

    internal static PackagedTemplate Parse(string path, JsonValue json, ResourceStore store)
    {
        if (!json.IsObject)
        {
            throw new FormatException("the root is not a JSON object");
        }

        var name = Path.GetFileName(path);
        return new PackagedTemplate(name, ParseNode(json, name, store, depth: 0));
    }

    private static Node ParseNode(JsonValue json, string fallbackName, ResourceStore store, int depth)
    {
        if (depth > 16)
        {
            throw new FormatException("layers are nested more than 16 deep");
        }

        var node = new Node
        {
            Name = json["name"].AsString() ?? fallbackName,
            AnchorMin = ReadVector(json["anchorMin"], Vector2.Zero),
            AnchorMax = ReadVector(json["anchorMax"], Vector2.One),
            OffsetMin = ReadVector(json["offsetMin"], Vector2.Zero),
            OffsetMax = ReadVector(json["offsetMax"], Vector2.Zero),
        };

        var image = json["image"];
        if (image.IsObject)
        {
            node.HasImage = true;
            node.Color = ReadColor(image["color"], Color.White);
            node.GradientBottom = image["gradientBottom"].IsNull ? null : ReadColor(image["gradientBottom"], Color.White);
            node.Fit = (image["fit"].AsString() ?? "stretch").ToLowerInvariant() switch
            {
                "cover" => ImageFit.Cover,
                "contain" => ImageFit.Contain,
                "stretch" => ImageFit.Stretch,
                var other => throw new FormatException($"unknown fit '{other}'"),
            };
            if (image["sprite"].AsString() is { Length: > 0 } spritePath)
            {
                node.Sprite = store.LoadSprite(spritePath);
                if (node.Sprite is null)
                {
                    Log.Warning($"Template layer '{node.Name}': sprite '{spritePath}' not found.");
                }
            }
        }

        foreach (var child in json["children"].Elements())
        {
            node.Children.Add(ParseNode(child, "layer", store, depth + 1));
        }

        return node;
    }

    private static Vector2 ReadVector(JsonValue json, Vector2 fallback) =>
        json.IsArray && json.Count == 2 ? new Vector2((float)json[0].AsDouble(), (float)json[1].AsDouble()) : fallback;

    private static Color ReadColor(JsonValue json, Color fallback)
    {
        if (json.IsAbsent || json.IsNull)
        {
            return fallback;
        }

        return Color.TryParseHex(json.AsString(), out var color) ? color : throw new FormatException($"bad colour {json.ToJsonText()}");
    }

    private static GameObject Build(Node node)
    {
        var obj = new GameObject(node.Name);
        var rect = obj.Rect;
        rect.AnchorMin = node.AnchorMin;
        rect.AnchorMax = node.AnchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = node.OffsetMax - node.OffsetMin;
        rect.AnchoredPosition = (node.OffsetMin + node.OffsetMax) / 2;
        if (node.HasImage)
        {
            var image = obj.AddComponent<Image>();
            image.sprite = node.Sprite;
            image.color = node.Color;
            image.gradientBottom = node.GradientBottom;
            image.fit = node.Fit;
            image.raycastTarget = false;
        }

        foreach (var child in node.Children)
        {
            Build(child).SetParent(obj);
        }

        return obj;
    }

    private sealed class Node
    {
        public string Name { get; init; } = "";

        public Vector2 AnchorMin { get; init; }

        public Vector2 AnchorMax { get; init; }

        public Vector2 OffsetMin { get; init; }

        public Vector2 OffsetMax { get; init; }

        public bool HasImage { get; set; }

        public Sprite? Sprite { get; set; }

        public Color Color { get; set; } = Color.White;

        public Color? GradientBottom { get; set; }

        public ImageFit Fit { get; set; }

        public List<Node> Children { get; } = [];
    }
}
