using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;
using Engine.UI;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Engine.RaylibBackend;

/// <summary>
/// The fonts text is drawn and measured with. A font name maps to the font asset registered under it when that
/// asset holds a usable font file, otherwise to the machine's font with Chinese glyphs, otherwise to the
/// built-in font (which has Latin glyphs only). Glyphs are rasterised for the characters met so far; a text
/// with new characters reloads its face once with them added.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; drawing scales from it.</summary>
    private const int RasterSize = 48;

    private readonly Dictionary<string, (Engine.Bundles.Font? Asset, Face? Face)> facesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<object, Face?> facesBySource = new();
    private Face? systemFace;
    private bool systemLooked;

    public void Draw(string text, Vector2 at, float size, Raylib_cs.Color color, string fontName)
    {
        var face = FaceFor(fontName);
        if (face == null)
        {
            var font = Raylib.GetFontDefault();
            Raylib.DrawTextEx(font, text, at, size, size / 10f, color);
            return;
        }

        face.Ensure(text);
        Raylib.DrawTextEx(face.Font, text, at, size, 0, color);
    }

    public float MeasureWidth(string text, float size, string font)
    {
        var face = FaceFor(font);
        if (face == null)
        {
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f).X;
        }

        face.Ensure(text);
        return Raylib.MeasureTextEx(face.Font, text, size, 0).X;
    }

    public float LineHeight(float size, string font) => size * ApproximateTextMeasurer.LineSpacing;

    public void Dispose()
    {
        foreach (var face in facesBySource.Values)
        {
            face?.Dispose();
        }

        systemFace?.Dispose();
        facesBySource.Clear();
        facesByName.Clear();
    }

    /// <summary>The face for a name, chosen again only when the asset registered under the name changes.</summary>
    private Face? FaceFor(string name)
    {
        var asset = World.HasCurrent && name.Length > 0 ? UIFonts.Find(name) : null;
        if (facesByName.TryGetValue(name, out var known) && ReferenceEquals(known.Asset, asset))
        {
            return known.Face;
        }

        var face = (asset == null ? null : RegisteredFace(name, asset)) ?? SystemFace();
        facesByName[name] = (asset, face);
        return face;
    }

    private Face? RegisteredFace(string name, Engine.Bundles.Font asset)
    {
        if (facesBySource.TryGetValue(asset, out var face))
        {
            return face;
        }

        // A registered asset that holds no usable font is remembered as such, so it is tried (and logged) once.
        var bytes = FontFiles.FirstFace(asset.Data);
        face = bytes != null && FontFiles.IsPlausibleFace(bytes) ? new Face(bytes) : null;
        if (face is { Usable: false })
        {
            face.Dispose();
            face = null;
        }

        // An asset without bytes names a family only, and is drawn with the machine's face by design; one whose
        // bytes are no font is a content fault worth a warning.
        if (face == null && asset.Data.Length > 0)
        {
            EngineLog.Warning($"font '{name}' is not a usable font file; drawing it with the machine's font");
        }

        facesBySource[asset] = face;
        return face;
    }

    private Face? SystemFace()
    {
        if (!systemLooked)
        {
            systemLooked = true;
            var file = SystemFonts.ChineseFontFile;
            var bytes = file == null ? null : FontFiles.FirstFace(File.ReadAllBytes(file));
            systemFace = bytes != null && FontFiles.IsPlausibleFace(bytes) ? new Face(bytes) : null;
        }

        return systemFace;
    }

    /// <summary>One font file with the glyphs rasterised so far.</summary>
    private sealed class Face : IDisposable
    {
        private readonly byte[] file;
        private readonly string fileType;
        private readonly SortedSet<int> codepoints = new();
        private bool loaded;
        private bool ownsFont;
        private RFont font;

        public Face(byte[] file)
        {
            this.file = file;
            fileType = FontFiles.FileType(file);
            for (var c = 32; c < 127; c++)
            {
                codepoints.Add(c);
            }
        }

        /// <summary>Whether the file gave a font (otherwise the built-in one stands in).</summary>
        public bool Usable
        {
            get
            {
                _ = Font;
                return ownsFont;
            }
        }

        public RFont Font
        {
            get
            {
                if (!loaded)
                {
                    Load();
                }

                return font;
            }
        }

        public void Ensure(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32 && codepoints.Add(rune.Value))
                {
                    loaded = false;
                }
            }

            if (!loaded)
            {
                Load();
            }
        }

        public void Dispose()
        {
            if (loaded && ownsFont)
            {
                Raylib.UnloadFont(font);
            }

            loaded = false;
            ownsFont = false;
        }

        private void Load()
        {
            if (loaded)
            {
                return;
            }

            Dispose();
            var wanted = codepoints.ToArray();
            font = Raylib.LoadFontFromMemory(fileType, file, RasterSize, wanted, wanted.Length);
            ownsFont = Raylib.IsFontValid(font);
            if (ownsFont)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            else
            {
                font = Raylib.GetFontDefault();
            }

            loaded = true;
        }
    }
}
