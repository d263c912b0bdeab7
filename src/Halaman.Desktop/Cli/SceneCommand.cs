using Halaman.Desktop.Hosting;
using Halaman.Engine.Assets;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.SceneFiles;

namespace Halaman.Desktop.Cli;

/// <summary>Tools for scene files: their JSON Schema, and the compact form.</summary>
public static class SceneCommand
{
    /// <summary>The schema of scene files for the app's component types, as committed under schemas/.</summary>
    public static string SchemaText() =>
        JsonSchemaBuilder.ToText(SceneFileSchema.Build(new SceneFileLoader(new AssetCache(Path.GetTempPath()), AppComponents.Types)));

    /// <summary>Writes scene.schema.json into <paramref name="folder"/> (made when missing).</summary>
    public static int Schema(string folder, TextWriter output)
    {
        string file = Path.Combine(folder, "scene.schema.json");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, SchemaText());
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            throw new UsageException(FileProblem.CannotWrite("the schema", file, ex));
        }
        output.WriteLine($"Wrote {UserText.Escape(file)}");
        return 0;
    }

    /// <summary>
    /// Rewrites each file in the compact form (<see cref="SceneFormatter"/>), naming the schema
    /// when a schemas/ folder lies above it; with <paramref name="check"/>, writes nothing and
    /// exits 1 when a file is not in that form.
    /// </summary>
    public static int Format(IReadOnlyList<string> files, bool check, TextWriter output)
    {
        var formatter = new SceneFormatter(AppComponents.Types);
        int unformatted = 0;
        foreach (var file in files)
        {
            string text;
            try
            {
                text = Halaman.Engine.Files.InputFile.ReadAllText(file, SceneLimits.MaxFileBytes);
            }
            catch (Exception ex) when (FileProblem.IsFileError(ex))
            {
                throw new UsageException(FileProblem.CannotRead("the scene file", file, ex));
            }
            string formatted;
            try
            {
                formatted = formatter.Format(text, file, SchemaReference(file));
            }
            catch (Halaman.Engine.Scenes.SceneLoadException ex)
            {
                throw new UsageException(ex.Message);
            }
            if (formatted == text)
                continue;
            unformatted++;
            if (check)
            {
                output.WriteLine($"{UserText.Escape(file)} is not in the compact form.");
                continue;
            }
            string temp = file + ".fmt~";
            try
            {
                File.WriteAllText(temp, formatted);
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception ex) when (FileProblem.IsFileError(ex))
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (FileProblem.IsFileError(e))
                {
                    // The first problem is the one to report.
                }
                throw new UsageException(FileProblem.CannotWrite("the scene file", file, ex));
            }
            output.WriteLine($"Formatted {UserText.Escape(file)}");
        }
        return check && unformatted > 0 ? 1 : 0;
    }

    /// <summary>The path from a file's folder to the nearest schemas/scene.schema.json above it, or null.</summary>
    private static string? SchemaReference(string file)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        for (var d = dir == null ? null : new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            string schema = Path.Combine(d.FullName, SceneFileSchema.RepositoryPath);
            if (File.Exists(schema))
                return Path.GetRelativePath(dir!, schema).Replace(Path.DirectorySeparatorChar, '/');
        }
        return null;
    }
}
