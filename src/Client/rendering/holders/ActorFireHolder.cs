using System.Collections;
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Engine.Routines;
using Orvane;
using Color = Engine.Graphics.Color;

/// <summary>
/// Makes an actor burn or glow: a camera-facing quad over the actor (or one over each of its renderers) drawn with
/// "Game/ActorFire", fed the fire parameters every frame. Each live holder has a small slot number, 1-based, that
/// the actor's own materials and the fire shader both see as "_ActorFireIndex". A forced-open holder tells the
/// pipeline every frame that actor fire is on, which keeps the actor depth feature running.
/// </summary>
/// <remarks>
/// A holder being destroyed while enabled is first disabled, so it leaves its slot twice: the second time finds
/// the slot already free and only zeroes the index, and no other holder's slot is touched.
/// </remarks>
[StoredComponent("ActorFireHolder")]
public class ActorFireHolder : SceneComponent
{
    public const string ShaderName = "Game/ActorFire";

    /// <summary>Name of the quad objects, which the shadow holder leaves out of the actor's bounds.</summary>
    public const string QuadName = "_fire_";

    /// <summary>Hidden in the hierarchy, not editable, not saved.</summary>
    public const int QuadHideFlags = 61;

    public static readonly int ActorFireIndexId = ShaderIds.Of("_ActorFireIndex");

    private static readonly int FlowTexId = ShaderIds.Of("_FlowTex");
    private static readonly int FlowScaleId = ShaderIds.Of("_FlowScale");
    private static readonly int MoveSpeedId = ShaderIds.Of("_MoveSpeed");
    private static readonly int FlowAmountId = ShaderIds.Of("_FlowAmount");
    private static readonly int Color1Id = ShaderIds.Of("_Color1");
    private static readonly int Color2Id = ShaderIds.Of("_Color2");
    private static readonly int CutId = ShaderIds.Of("_Cut");
    private static readonly int Flow2ScaleId = ShaderIds.Of("_Flow2Scale");

    // Per world like every static here: the mesh carries the GPU handle of the window that drew it.
    private static readonly PerWorld<Mesh?> quadMeshSlot = new();

    /// <summary>The unit quad every holder's quads share.</summary>
    public static Mesh? quadMesh
    {
        get => quadMeshSlot.Value;
        set => quadMeshSlot.Value = value;
    }

    private static readonly PerWorld<List<ActorFireHolder?>> hoderListSlot = new(static () => new());

    /// <summary>Holders by slot (slot = position + 1); a free slot holds none. The list never shrinks.</summary>
    public static List<ActorFireHolder?> hoderList
    {
        get => hoderListSlot.Value;
        set => hoderListSlot.Value = value;
    }

    public bool forceOpen = true;

    public MeshRenderer?[]? renderers;

    public MeshRenderer?[]? oldRenderers;

    public int _index = 1;

    /// <summary>每个render独立: one quad per renderer instead of one for all.</summary>
    public bool splitRender;

    public bool oldSplitRender;

    public MeshRenderer?[]? fireObjs;

    public Material? fireMat;

    /// <summary>噪音纹理</summary>
    public Texture? noiseTex;

    /// <summary>噪音缩放</summary>
    public Vector2 noiseScale = new(1, 1);

    /// <summary>范围, 0 to 2.</summary>
    public float flowSize = 0.06f;

    /// <summary>流动速度</summary>
    public Vector2 flowSpeed = new(0, 0.07f);

    /// <summary>颜色 (HDR)</summary>
    public Color color = new(2, 0, 0, 1);

    /// <summary>内层颜色范围, 0 to 0.98.</summary>
    public float flow2Size = 0.5f;

    /// <summary>内层颜色 (HDR)</summary>
    public Color color2 = new(1, 0, 0, 1);

    /// <summary>Cut, 0 to 1.</summary>
    public float cut;

    private readonly ShaderPropertyBlock scratch = new();
    private readonly Action<RenderContext, Camera> faceCamera;
    private RenderSystem? subscribedTo;

    // The listener is made once, so switching the holder on and off does not make one at every subscription.
    public ActorFireHolder() => faceCamera = FaceCamera;

    public int index
    {
        get => _index;
        set
        {
            _index = value;
            if (renderers == null)
            {
                return;
            }

            foreach (var renderer in renderers)
            {
                if (renderer.Alive())
                {
                    renderer!.GetPropertyBlock(scratch);
                    scratch.Set(ActorFireIndexId, ShaderValue.Of((float)value));
                    renderer.SetPropertyBlock(scratch);
                }
            }
        }
    }

    /// <summary>Gives the holder the lowest free slot (or its own), appending one when none is free.</summary>
    public static void AddHoler(ActorFireHolder? holder)
    {
        if (holder == null)
        {
            return;
        }

        for (var i = 0; i < hoderList.Count; i++)
        {
            if (hoderList[i] == null || hoderList[i] == holder)
            {
                hoderList[i] = holder;
                holder.index = i + 1;
                return;
            }
        }

        hoderList.Add(holder);
        holder.index = hoderList.Count;
    }

    /// <summary>Frees the holder's slot; a holder that holds none only has its index zeroed.</summary>
    public static void RemoveHoler(ActorFireHolder? holder)
    {
        if (holder == null)
        {
            return;
        }

        holder.index = 0;
        var at = hoderList.IndexOf(holder);
        if (at >= 0)
        {
            hoderList[at] = null;
        }
    }

    public static Mesh BuildQuadMesh()
    {
        if (quadMesh.Alive())
        {
            return quadMesh!;
        }

        // Made once per process, so the arrays are built here rather than kept as fields.
        var positions = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) };
        var triangles = new[] { 0, 1, 2, 3, 2, 1 };
        var normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uvs = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) };
        var mesh = new Mesh("ActorFireQuad");
        mesh.SetData(positions, triangles, normals, uvs);
        quadMesh = mesh;
        return mesh;
    }

    /// <summary>Builds the quads anew: one over all renderers, or one under each renderer's object.</summary>
    public void Init()
    {
        if (renderers == null || renderers.Length == 0)
        {
            return;
        }

        if (fireMat == null && PipelineRes.GetShader(ShaderName) is { } shader)
        {
            fireMat = new Material(shader, ShaderName);
        }

        DestroyQuads();

        // The array of the quads just destroyed is written over when it has the length the new quads need, so
        // switching the fire on again makes only the quads.
        var length = splitRender ? renderers.Length : 1;
        if (fireObjs == null || fireObjs.Length != length)
        {
            fireObjs = new MeshRenderer?[length];
        }

        if (splitRender)
        {
            for (var i = 0; i < renderers.Length; i++)
            {
                fireObjs[i] = renderers[i].Alive() ? MakeQuad(renderers[i]!.Owner) : null;
            }
        }
        else
        {
            fireObjs[0] = MakeQuad(Owner);
        }
    }

    /// <summary>Places the quads over their renderers and feeds them this frame's parameters; destroys them when asked.</summary>
    public void UpdatePara(bool isDestroy)
    {
        if (fireObjs == null || fireObjs.Length == 0)
        {
            return;
        }

        if (isDestroy)
        {
            DestroyQuads();
            return;
        }

        // The component's own switch: disabling the holder turns its quads off, its object going inactive does not.
        var on = Enabled;
        foreach (var quad in fireObjs)
        {
            if (quad.Alive())
            {
                quad!.Owner.SetActive(on);
            }
        }

        if (!on)
        {
            return;
        }

        PlaceQuads();
        scratch.Clear();
        if (noiseTex != null)
        {
            scratch.Set(FlowTexId, ShaderValue.OfTexture(noiseTex));
        }

        scratch.Set(FlowScaleId, ShaderValue.Of(new Vector4(noiseScale.X, noiseScale.Y, 0, 0)));
        scratch.Set(MoveSpeedId, ShaderValue.Of(new Vector4(flowSpeed.X, flowSpeed.Y, 0, 0)));
        scratch.Set(FlowAmountId, ShaderValue.Of(flowSize));
        scratch.Set(Color1Id, ShaderValue.Of(color));
        scratch.Set(Color2Id, ShaderValue.Of(color2));
        scratch.Set(CutId, ShaderValue.Of(cut));
        scratch.Set(Flow2ScaleId, ShaderValue.Of(flow2Size));
        scratch.Set(ActorFireIndexId, ShaderValue.Of((float)_index));
        foreach (var quad in fireObjs)
        {
            if (quad.Alive())
            {
                quad!.SetPropertyBlock(scratch);
            }
        }
    }

    /// <summary>Editor only: rebuilds the quads once the frame has ended.</summary>
    public IEnumerator ReInit()
    {
        yield return WaitEndOfFrame.Instance;
        Init();
    }

    protected override void OnEnabled()
    {
        AddHoler(this);
        Init();
        Subscribe();
    }

    protected override void OnFrame()
    {
        if (forceOpen)
        {
            PipelineConfigExtension.openActorFire = true;
        }

        UpdatePara(false);
    }

    protected override void OnDisabled()
    {
        RemoveHoler(this);
        UpdatePara(false);
        Unsubscribe();
        PipelineConfigExtension.openActorFire = false;
    }

    protected override void OnDestroyed()
    {
        RemoveHoler(this);
        UpdatePara(true);
        Unsubscribe();
        PipelineConfigExtension.openActorFire = false;
        if (fireMat != null)
        {
            EngineObject.Destroy(fireMat);
            fireMat = null;
        }
    }

    private void Subscribe()
    {
        // The notification belongs to this world's pipeline; the same one is left on disable, whatever is current then.
        if (subscribedTo == null)
        {
            subscribedTo = RenderSystem.For(World);
            subscribedTo.BeginCameraRendering += faceCamera;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedTo != null)
        {
            subscribedTo.BeginCameraRendering -= faceCamera;
            subscribedTo = null;
        }
    }

    private void FaceCamera(RenderContext context, Camera camera)
    {
        if (fireObjs == null || (camera.CullingMask & (1 << (Owner.Layer & 31))) == 0)
        {
            return;
        }

        var rotation = camera.Transform.Rotation;
        foreach (var quad in fireObjs)
        {
            if (quad.Alive())
            {
                quad!.Transform.Rotation = rotation;
            }
        }
    }

    private void PlaceQuads()
    {
        var scale = Transform.LossyScale;
        var divisor = MathF.Max(MathF.Max(MathF.Max(scale.X, scale.Y), scale.Z), 0.01f);
        if (splitRender)
        {
            if (fireObjs!.Length < renderers!.Length)
            {
                return;
            }

            for (var i = 0; i < renderers.Length; i++)
            {
                if (renderers[i].Alive() && fireObjs[i].Alive())
                {
                    Place(fireObjs[i]!, renderers[i]!.Bounds, divisor);
                }
            }

            return;
        }

        if (fireObjs!.Length == 1 && fireObjs[0].Alive() && ActorBounds.TryUnion(renderers, static _ => true, out var union))
        {
            Place(fireObjs[0]!, union, divisor);
        }
    }

    private void Place(MeshRenderer quad, Bounds box, float divisor)
    {
        var size = box.Size;
        var s = 1.2f * MathF.Max(MathF.Max(size.X, size.Y), size.Z) / divisor;
        var quadObject = quad.Owner;
        quadObject.Layer = Owner.Layer;
        quadObject.Transform.Position = box.Center;
        quadObject.Transform.LocalScale = new Vector3(s);
    }

    private MeshRenderer MakeQuad(SceneObject parent)
    {
        var quadObject = new SceneObject(QuadName, World) { HideFlags = QuadHideFlags };
        quadObject.Transform.SetParent(parent.Transform, keepWorld: false);
        var renderer = quadObject.AddComponent<MeshRenderer>();
        renderer.Mesh = BuildQuadMesh();
        renderer.Material = fireMat;
        return renderer;
    }

    private void DestroyQuads()
    {
        if (fireObjs == null)
        {
            return;
        }

        foreach (var quad in fireObjs)
        {
            if (quad.Alive())
            {
                EngineObject.Destroy(quad!.Owner);
            }
        }
    }
}
