/*
 * Checks that SendMessage calls a method by name on the behaviours of one game object. The three
 * behaviours differ in whether they have Hit and whether it takes the argument, and each records
 * its calls so the test can see who was reached.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public class SendMessageTests
{
    private sealed class TakesArgument : Behaviour
    {
        public readonly List<object?> got = new();
        /// <summary>
        /// Private, so the message has to find methods that are not public too.
        /// </summary>
        private void Hit(int amount) => got.Add(amount);
    }

    private sealed class TakesNothing : Behaviour
    {
        public int calls;
        public void Hit() => calls++;
    }

    private sealed class Deaf : Behaviour
    {
        public int other;
        public void Miss(int amount) => other += amount;
    }

    [Fact]
    public void MessageReachesEveryBehaviourThatHasTheOperationAndSkipsTheOthers()
    {
        using var host = new TestHost();
        var go = new GameObject("target");
        var a = go.AddComponent<TakesArgument>();
        var deaf = go.AddComponent<Deaf>();
        var b = go.AddComponent<TakesNothing>();
        var elsewhere = new GameObject("elsewhere").AddComponent<TakesNothing>();

        go.SendMessage("Hit", 5);
        go.SendMessage("Hit", 7);
        // No behaviour has this method; the call must pass without an exception.
        go.SendMessage("NoSuchOperation", 1);

        Assert.Equal([5, 7], a.got);
        // Hit has no parameter here, so the 5 and 7 are dropped and only the calls count.
        Assert.Equal(2, b.calls);
        Assert.Equal(0, deaf.other);
        Assert.Equal(0, elsewhere.calls);
    }
}
