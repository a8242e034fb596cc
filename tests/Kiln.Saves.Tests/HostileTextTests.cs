using System.Text;

namespace Kiln.Saves.Tests;

/// <summary>Save files with escaped surrogates: a damaged value spoils only itself, escaped pairs are plain keys.</summary>
public sealed class HostileTextTests : SaveTest
{
    private static byte[] Document(string before, byte[] raw, string after) =>
        [.. Encoding.UTF8.GetBytes("""{"version":1,"entries":{"good":1,""" + before), .. raw, .. Encoding.UTF8.GetBytes(after + "}}")];

    private static byte[] Document(string entries) => Document(entries, [], "");

    [Fact]
    public void A_value_with_an_escaped_lone_surrogate_fails_its_load_and_every_rewrite_and_the_other_keys_still_read()
    {
        var contents = Document("""
                                "bad":["\udfff"]
                                """);
        var (path, s) = FileHolding(contents, "bad value");

        Assert.Equal(1, SaveSerializer.Load<int>("good", s));
        Assert.True(SaveSerializer.KeyExists("bad", s));
        foreach (var op in new Action[]
                 {
                     () => SaveSerializer.Load<string[]>("bad", s),
                     () => SaveSerializer.Save("new", 2, s),
                     () => SaveSerializer.DeleteKey("good", s),
                 })
        {
            var error = Assert.Throws<SaveFileException>(op);
            Assert.Equal(path, error.FilePath);
            Assert.Contains("\"bad\"", error.Message);
        }
        Assert.Equal(contents, File.ReadAllBytes(path));
        // Removing the damaged key itself copies only the good ones.
        SaveSerializer.DeleteKey("bad", s);
        Assert.Equal(1, SaveSerializer.Load<int>("good", s));
    }

    [Fact]
    public void Escaped_surrogate_pairs_and_escaped_text_are_plain_keys()
    {
        var (_, s) = FileHolding(Document("""
                                          "\ud83d\ude00":2,"\u00e9":3
                                          """), "pairs");

        Assert.Equal(2, SaveSerializer.Load<int>("\U0001F600", s));
        SaveSerializer.Save("new", 4, s);
        Assert.Equal((1, 3, 4), (SaveSerializer.Load<int>("good", s), SaveSerializer.Load<int>("é", s), SaveSerializer.Load<int>("new", s)));
    }

    private (string Path, SaveSettings Settings) FileHolding(byte[] contents, string what)
    {
        var folder = Path.Combine(TempRoot, "hostile", what.Replace(' ', '-'));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SaveSettings.DefaultFileName);
        File.WriteAllBytes(path, contents);
        return (path, FileIn(folder, SaveCompression.None));
    }
}
