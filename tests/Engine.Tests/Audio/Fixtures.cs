namespace Engine.Tests.Audio;

/// <summary>Finds the sound files committed beside these tests (made locally with sox: 0.5 s sine tones, volume 0.5).</summary>
internal static class Fixtures
{
    public static byte[] Read(string fileName)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Audio", "Fixtures", fileName);
            if (File.Exists(candidate))
            {
                return File.ReadAllBytes(candidate);
            }
        }

        throw new FileNotFoundException("Audio fixture not found above " + AppContext.BaseDirectory, fileName);
    }
}
