/*
 * Checks the particle files among a pack's bundle assets by running them through
 * ParticleFileReader and then looking for the texture they name. A file that fails is reported and
 * passed over, so one pass can show the faults of several files.
 */
using Kite.Engine.Assets;
using Kite.Host.Particles;
using Kite.Tools.Building;
using Kite.Tools.Running;

namespace Kite.Tools.Checking;

public static partial class PackChecker
{
    /// <summary>Particle descriptions (".pex", ".plist") read as the player reads them, and the picture each
    /// names found beside it when it does not carry its own.</summary>
    static void CheckParticles(PackFolder pack, Dictionary<string, SourceBundle> bundles, List<CheckProblem> problems)
    {
        foreach (var (path, bundle) in bundles)
        {
            // The dictionary also holds bundles of packs checked alongside; their faults belong to
            // their own check.
            if (!path.StartsWith(pack.Id + "/", StringComparison.Ordinal)) continue;
            foreach (var asset in bundle.Assets)
            {
                if (asset.SourceFile is not { } file || !IsParticleFile(file)) continue;
                byte[] data;
                try { data = File.ReadAllBytes(file); }
                catch (IOException ex) { problems.Add(new CheckProblem(file, null, "cannot be read: " + ex.Message)); continue; }
                Particle2DConfig config;
                Kite.Engine.Graphics.PixelImage? picture;
                try { config = ParticleFileReader.ReadSettings(data, file, out picture); }
                catch (ParticleFileException ex) { problems.Add(new CheckProblem(file, null, StripFile(ex.Message, file))); continue; }
                // A picture inside the file needs no texture, and an empty name refers to none.
                if (picture is not null || config.textureFileName.Length == 0) continue;
                var name = Particle2DConfig.TextureAssetName(config.textureFileName);
                // The texture must be in the same bundle and match in case too.
                if (!bundle.Assets.Any(a => a.Kind == AssetKinds.Texture && string.Equals(a.Name, name, StringComparison.Ordinal)))
                    problems.Add(new CheckProblem(file, null,
                        $"setting 'textureFileName': names '{config.textureFileName}', but bundle '{path}' has no texture '{name}'"));
            }
        }
    }

    /// <summary>
    /// Goes by the file's suffix, not the asset's kind, which for both is inferred as text.
    /// </summary>
    static bool IsParticleFile(string file) =>
        file.EndsWith(".pex", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".plist", StringComparison.OrdinalIgnoreCase);
}
