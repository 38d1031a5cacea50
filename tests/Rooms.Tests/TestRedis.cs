using RaceServer;
using StackExchange.Redis;
using Xunit.Sdk;

namespace Rooms.Tests;

/// <summary>
/// The Redis the fleet tests may use: "HOST:PORT" in RACEGAME_TEST_REDIS (CI starts one). Without it the
/// Redis tests are skipped. Each test takes a database of its own and empties it first.
/// </summary>
public static class TestRedis
{
    public const string Variable = "RACEGAME_TEST_REDIS";
    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
    public static string? SkipReason => Address == null ? $"no Redis for the tests ({Variable} is not set)" : null;

    private static int _nextDatabase;

    /// <summary>A configuration string for an empty database of its own (1 to 15; 0 is left alone).</summary>
    public static string FreshDatabase()
    {
        int db = Interlocked.Increment(ref _nextDatabase) % 15 + 1;
        using var admin = ConnectionMultiplexer.Connect($"{Address},allowAdmin=true");
        admin.GetServer(admin.GetEndPoints()[0]).FlushDatabase(db);
        return $"{Address},defaultDatabase={db}";
    }

    public static async Task<RedisRoomDirectory> DirectoryAsync() => await RedisRoomDirectory.ConnectAsync(FreshDatabase());
}

/// <summary>A test that needs the Redis of <see cref="TestRedis"/>; skipped, with the reason, without one.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (TestRedis.SkipReason is { } why) Skip = why;
    }
}

/// <summary>A theory row that runs a directory test on Redis; skipped without one.</summary>
public sealed class RedisDataAttribute : DataAttribute
{
    public override string? Skip
    {
        get => TestRedis.SkipReason;
        set { }
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [["redis"]];
}
