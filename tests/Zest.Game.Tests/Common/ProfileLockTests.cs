using Zest.Game.Common;

namespace Zest.Game.Tests.Common;

public sealed class ProfileLockTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zest-lock-");

    public void Dispose() => _folder.Delete(recursive: true);

    private string LockPath => ProfileLock.PathFor(Path.Combine(_folder.FullName, "zest", "shared.json"));

    [Fact]
    public void A_second_game_finds_the_profile_held_until_the_first_lets_go()
    {
        using (var first = ProfileLock.Take(LockPath))
        {
            Assert.False(first.InUseElsewhere);
            using var second = ProfileLock.Take(LockPath);
            Assert.True(second.InUseElsewhere);
            // The one that found it held takes nothing, so letting go of it frees nothing either.
            second.Dispose();
            using var third = ProfileLock.Take(LockPath);
            Assert.True(third.InUseElsewhere);
        }

        using var later = ProfileLock.Take(LockPath);
        Assert.False(later.InUseElsewhere);
    }

    [Fact]
    public void A_lock_file_left_behind_by_a_game_that_ended_does_not_count_as_held()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LockPath)!);
        File.WriteAllText(LockPath, "left over");

        using var taken = ProfileLock.Take(LockPath);
        Assert.False(taken.InUseElsewhere);
    }
}
