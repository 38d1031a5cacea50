using Engine;

namespace Engine.Tests.Settings;

/// <summary>Writing a player's file whole or not at all, when the disk fills up part way.</summary>
public class UserFoldersTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADiskThatFillsUpDuringAWrite_LeavesTheStoredFileAsItWas_AndNoHalfFileBehind(bool fileExisted)
    {
        var dir = TestHost.NewFolder();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "bests.json");
        if (fileExisted) File.WriteAllText(path, "the records before");

        var e = Assert.Throws<IOException>(() => UserFolders.WriteAtomically(path, s =>
        {
            s.Write(new byte[4096]);
            throw new IOException("No space left on device");
        }));

        Assert.Contains("No space left", e.Message);
        if (fileExisted) Assert.Equal("the records before", File.ReadAllText(path));
        else Assert.False(File.Exists(path));
        Assert.Equal(fileExisted ? new[] { "bests.json" } : Array.Empty<string>(),
            Directory.GetFiles(dir).Select(Path.GetFileName).ToArray());

        // Once there is room again the next write goes through.
        UserFolders.WriteAtomically(path, s => s.Write("the records after"u8));
        Assert.Equal("the records after", File.ReadAllText(path));
    }
}
