/*
 * Builds a mixer group from JSON in a single pass, adding effects in array order and applying each
 * one's settings before its exposed names, and turns an unknown kind, an unknown setting or a
 * value that is no number into a ContentException prefixed with the caller's location text.
 */
using System.Text.Json.Nodes;
using Engine.Audio;

namespace ContentBuilder;

/// <summary>
/// Reads a mixer group description: "volume" and "effects", each with its "kind" (only "pitch-shift" exists),
/// "settings" by name and "exposed", setting names mapped to the parameter names the group offers.
/// </summary>
public static class MixerGroupSource
{
    public static MixerGroup Read(string name, JsonObject asset, string where)
    {
        var group = new MixerGroup(name) { Volume = Json.Float(asset, "volume", 1f) };
        // A missing "effects", or one that is no array, counts as empty, so the group is returned
        // without effects.
        var effects = asset["effects"] as JsonArray ?? new JsonArray();
        foreach (var node in effects)
        {
            var description = node as JsonObject ?? throw new ContentException($"{where}: an effect must be an object");
            var effect = Json.String(description, "kind", where) switch
            {
                PitchShifter.KindName => new PitchShifter(),
                var other => throw new ContentException($"{where}: unknown mixer effect '{other}'"),
            };
            group.AddEffect(effect);
            foreach (var (setting, value) in description["settings"] as JsonObject ?? new JsonObject())
            {
                // A JSON null arrives here as a C# null and fails the type test; strings and
                // booleans fail the conversion.
                if (value is not JsonValue number || !number.TryGetValue<double>(out var setTo))
                {
                    throw new ContentException($"{where}: setting '{setting}' must be a number");
                }

                if (!effect.TrySet(setting, (float)setTo))
                {
                    throw new ContentException($"{where}: a {effect.Kind} effect has no setting '{setting}'");
                }
            }

            foreach (var (setting, parameter) in description["exposed"] as JsonObject ?? new JsonObject())
            {
                if (!effect.Settings.Contains(setting))
                {
                    throw new ContentException($"{where}: a {effect.Kind} effect has no setting '{setting}' to expose");
                }

                // The key is the effect's setting and the value the name offered outside: "a": "b"
                // exposes setting a as parameter b.
                group.Expose(Json.Text(parameter, where), effect, setting);
            }
        }

        return group;
    }
}
