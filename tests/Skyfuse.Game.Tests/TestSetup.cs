using System.Runtime.CompilerServices;
using Skyfuse.Engine;

static class TestSetup
{
    // A test's world throws a behaviour's exception on, so an assertion inside a callback fails its test
    // instead of becoming a log line.
    [ModuleInitializer]
    internal static void RethrowBehaviourExceptions() => WorldOptions.RethrowBehaviourExceptionsByDefault = true;
}
