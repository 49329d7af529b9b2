using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>
/// A shader with property values, keywords and a render queue. A stored material names its shader and keeps the
/// stored values (numbers, colours, texture references) it was built with; those become its first property
/// values when it is first drawn, so references resolve against the bundles loaded by then. Values set in code
/// replace them.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Queues up to this one draw with the opaque objects; later queues are transparent.</summary>
    public const int LastOpaqueQueue = 2500;

    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    /// <summary>The texture a material draws its surface with.</summary>
    public const string MainTexture = "_MainTex";

    /// <summary>Ending of the vector property that holds a texture's tiling and offset.</summary>
    public const string TilingOffsetSuffix = "_ST";

    private readonly Dictionary<string, StoredValue> properties;
    private readonly ShaderPropertyBlock values = new();
    private Shader? shader;
    private int? renderQueue;
    private bool storedApplied;

    public Material(string name, string shaderName, IReadOnlyDictionary<string, StoredValue>? properties = null)
        : base(name)
    {
        ShaderName = shaderName;
        this.properties = properties == null ? new() : new(properties);
    }

    public Material(Shader shader, string? name = null)
        : this(name ?? shader.Name, shader.Name) => this.shader = shader;

    /// <summary>A copy with the same shader, values, keywords and queue.</summary>
    public Material(Material source)
        : this(source.Name, source.ShaderName, source.properties)
    {
        shader = source.shader;
        renderQueue = source.renderQueue;
        source.ApplyStored();
        storedApplied = true;
        values.CopyFrom(source.values);
        foreach (var keyword in source.Keywords.All)
        {
            Keywords.Enable(keyword);
        }
    }

    public string ShaderName { get; private set; }

    /// <summary>
    /// The shader set on the material, else the live shader of its name, else the one of that name in a loaded
    /// bundle (a stored material names its shader, which its bundle's dependencies bring). Kept until destroyed.
    /// </summary>
    public Shader? Shader
    {
        get => shader.Alive() ? shader : shader = Shader.Find(ShaderName);
        set
        {
            shader = value;
            ShaderName = value?.Name ?? ShaderName;
        }
    }

    /// <summary>The stored values the material was built with.</summary>
    public IReadOnlyDictionary<string, StoredValue> Properties => properties;

    public KeywordSet Keywords { get; } = new();

    /// <summary>The queue the material draws in: its own when set, else the shader's "Queue" tag, else geometry.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? QueueOfShader();
        set => renderQueue = value;
    }

    public bool IsTransparent => RenderQueue > LastOpaqueQueue;

    /// <summary>The material's own values (the shader's defaults fill in the rest when drawing).</summary>
    public ShaderPropertyBlock Values
    {
        get
        {
            ApplyStored();
            return values;
        }
    }

    public void SetFloat(int id, float value) => Values.Set(id, ShaderValue.Of(value));

    public void SetFloat(string name, float value) => SetFloat(ShaderIds.Of(name), value);

    public void SetInt(int id, int value) => Values.Set(id, ShaderValue.Of(value));

    public void SetInt(string name, int value) => SetInt(ShaderIds.Of(name), value);

    public void SetColor(int id, Color value) => Values.Set(id, ShaderValue.Of(value));

    public void SetColor(string name, Color value) => SetColor(ShaderIds.Of(name), value);

    public void SetVector(int id, Vector4 value) => Values.Set(id, ShaderValue.Of(value));

    public void SetVector(string name, Vector4 value) => SetVector(ShaderIds.Of(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => Values.Set(id, ShaderValue.Of(value));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderIds.Of(name), value);

    public void SetTexture(int id, EngineObject? texture) => Values.Set(id, ShaderValue.OfTexture(texture));

    public void SetTexture(string name, EngineObject? texture) => SetTexture(ShaderIds.Of(name), texture);

    /// <summary>
    /// Moves a texture on the surface: the offset goes into the "name_ST" vector (tiling in x and y, offset in z
    /// and w) that shaders read beside the texture; the tiling stays as it was, (1, 1) when never set.
    /// </summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var id = ShaderIds.Of(name + TilingOffsetSuffix);
        var tiling = TryGetValue(id, out var current) && current.Kind == ShaderValueKind.Vector ? new Vector2(current.Vector.X, current.Vector.Y) : Vector2.One;
        SetVector(id, new Vector4(tiling, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name) =>
        TryGetValue(ShaderIds.Of(name + TilingOffsetSuffix), out var value) && value.Kind == ShaderValueKind.Vector ? new Vector2(value.Vector.Z, value.Vector.W) : Vector2.Zero;

    public void EnableKeyword(string keyword) => Keywords.Enable(keyword);

    public void DisableKeyword(string keyword) => Keywords.Disable(keyword);

    public bool IsKeywordEnabled(string keyword) => Keywords.IsEnabled(keyword);

    /// <summary>The material's value of a property, else the shader's default; false when neither has one.</summary>
    public bool TryGetValue(int id, out ShaderValue value)
    {
        if (Values.TryGet(id, out value))
        {
            return true;
        }

        var own = Shader;
        if (own != null)
        {
            foreach (var property in own.Properties)
            {
                if (property.Id == id)
                {
                    value = property.Default;
                    return true;
                }
            }
        }

        return false;
    }

    public float GetFloat(string property, float fallback = 0f)
    {
        if (TryGetValue(ShaderIds.Of(property), out var value) && value.Kind is ShaderValueKind.Float or ShaderValueKind.Int)
        {
            return value.Float;
        }

        return properties.TryGetValue(property, out var stored) && stored.Kind is StoredValueKind.Float or StoredValueKind.Int ? stored.AsFloat() : fallback;
    }

    public Color GetColor(string property) =>
        TryGetValue(ShaderIds.Of(property), out var value) && value.Kind is ShaderValueKind.Color or ShaderValueKind.Vector ? value.Color : Color.White;

    /// <summary>The texture a property refers to (stored references resolve in the loaded bundles); none when absent.</summary>
    public Texture? GetTexture(string property) =>
        TryGetValue(ShaderIds.Of(property), out var value) ? value.Texture as Texture : null;

    private int QueueOfShader()
    {
        var passes = Shader?.Passes;
        if (passes is { Count: > 0 } && passes[0].Tags.TryGetValue("Queue", out var queue))
        {
            return queue switch
            {
                "Background" => 1000,
                "Geometry" => GeometryQueue,
                "AlphaTest" => 2450,
                "Transparent" => TransparentQueue,
                "Overlay" => 4000,
                _ => int.TryParse(queue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var number) ? number : GeometryQueue,
            };
        }

        return GeometryQueue;
    }

    private void ApplyStored()
    {
        if (storedApplied)
        {
            return;
        }

        storedApplied = true;
        foreach (var (name, stored) in properties)
        {
            var id = ShaderIds.Of(name);
            if (values.TryGet(id, out _))
            {
                continue;
            }

            switch (stored.Kind)
            {
                case StoredValueKind.Int:
                    values.Set(id, ShaderValue.Of(stored.AsInt()));
                    break;
                case StoredValueKind.Float:
                    values.Set(id, ShaderValue.Of(stored.AsFloat()));
                    break;
                case StoredValueKind.Bool:
                    values.Set(id, ShaderValue.Of(stored.AsBool() ? 1f : 0f));
                    break;
                case StoredValueKind.Color:
                    values.Set(id, ShaderValue.Of(stored.AsColor()));
                    break;
                case StoredValueKind.Vector3:
                    var v = stored.AsVector3();
                    values.Set(id, ShaderValue.Of(new Vector4(v, 0)));
                    break;
                case StoredValueKind.AssetRef:
                    values.Set(id, ShaderValue.OfTexture(stored.AsReference().Resolve(Bundle)));
                    break;
            }
        }
    }
}
