/*
 * Checks how the simulated Java bridge matches calls to classes defined in C#, and what it records
 * of them. The constructor defines demo.Calc, and each test opens a handle to it or makes an
 * object of it, then calls members by name. A lookup that fails arrives as a JavaException whose
 * JavaClassName tells which Java exception it stands for. Calls are kept in bridge.Calls, which
 * tests compare with what they asked for.
 */
using Engine.Native;
using Engine.Native.Java;
using Native.Simulated;

namespace Native.Simulated.Tests;

public sealed class SimulatedJavaBridgeTests
{
    private readonly SimulatedJavaBridge bridge = new();

    public SimulatedJavaBridgeTests()
    {
        bridge.Define("demo.Calc")
            .SetStaticField("name", "calc")
            .DefineStatic("Add", JavaSignature.Returning<int>(typeof(int), typeof(int)), call => call.Value<int>(0) + call.Value<int>(1))
            .DefineStatic("Echo", JavaSignature.Returning<string>(typeof(string)), call => call.Text(0))
            .DefineInstance("Hello", JavaSignature.Returning<string>(), _ => "hi");
    }

    [Fact]
    public void Static_calls_find_the_method_by_name_and_signature_and_are_recorded()
    {
        using var calc = bridge.OpenClass("demo.Calc");

        Assert.Equal(5, calc.CallStatic<int>("Add", 2, 3));
        Assert.Equal("calc", calc.GetStaticField<string>("name"));
        // Field reads go into the same ordered list as method calls, with 0 arguments and their
        // own kind.
        Assert.Equal(
            new[] { "demo.Calc.Add(2 args, StaticMethod)", "demo.Calc.name(0 args, StaticField)" },
            bridge.Calls.All.Select(c => c.ToString()));
    }

    /// <summary>
    /// Each row gives a method, its arguments and a part of the expected message. 2L is boxed as
    /// Int64 and is not narrowed to the Int32 that Add declares, so the types must match exactly,
    /// not just the values.
    /// </summary>
    public static TheoryData<string, object?[], string> Mismatches => new()
    {
        { "Add", new object?[] { 2 }, "takes 2 arguments" },
        { "Add", new object?[] { 2L, 3 }, "argument 0 should be Int32" },
        { "Missing", Array.Empty<object?>(), "no static method" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_call_that_fits_no_method_fails_as_a_missing_method_and_is_still_recorded(string method, object?[] arguments, string detail)
    {
        using var calc = bridge.OpenClass("demo.Calc");

        var failure = Assert.Throws<JavaException>(() => calc.CallStatic<int>(method, arguments));

        Assert.Equal("java.lang.NoSuchMethodError", failure.JavaClassName);
        Assert.Contains(detail, failure.Message);
        // The record is made even when no method fits, so failed lookups can be checked too.
        Assert.Single(bridge.Calls.To("demo.Calc", method));
    }

    [Fact]
    public void Asking_for_another_result_type_finds_no_method()
    {
        using var calc = bridge.OpenClass("demo.Calc");

        // The arguments fit Add, but the result type is part of the match, so asking for a string
        // fails rather than converting the sum.
        var failure = Assert.Throws<JavaException>(() => calc.CallStatic<string>("Add", 1, 2));

        Assert.Contains("returns Int32, asked for String", failure.Message);
    }

    [Fact]
    public void Unknown_classes_and_fields_fail_with_their_Java_exceptions()
    {
        // An unknown class fails when it is opened, before any member is asked for.
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => bridge.OpenClass("demo.None")).JavaClassName);
        using var calc = bridge.OpenClass("demo.Calc");
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => calc.GetStaticField<string>("none")).JavaClassName);
    }

    [Fact]
    public void A_single_null_argument_reaches_the_method_as_one_Java_null()
    {
        using var calc = bridge.OpenClass("demo.Calc");

        // The cast passes null as the whole params array instead of an array holding one null. The
        // bridge treats it as one null argument, as the record below shows.
        Assert.Null(calc.CallStatic<string>("Echo", (object?[])null!));
        Assert.Equal(new object?[] { null }, bridge.Calls.To("Echo")[0].Arguments);
    }

    [Fact]
    public void Tests_script_answers_and_failures_and_a_failing_body_arrives_as_a_Java_exception()
    {
        using var calc = bridge.OpenClass("demo.Calc");
        // Answer replaces the body by class and method name while the signature stays, so 1 + 1
        // now gives 42. Each later Answer or Throw replaces the one before it.
        bridge.Answer("demo.Calc", "Add", _ => 42);
        Assert.Equal(42, calc.CallStatic<int>("Add", 1, 1));

        bridge.Throw("demo.Calc", "Add", "java.lang.IllegalStateException", "broken");
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => calc.CallStatic<int>("Add", 1, 1)).JavaClassName);

        // A .NET exception thrown by a body does not reach the caller as itself but as a
        // java.lang.RuntimeException.
        bridge.Answer("demo.Calc", "Add", _ => throw new InvalidOperationException("inner"));
        Assert.Equal("java.lang.RuntimeException", Assert.Throws<JavaException>(() => calc.CallStatic<int>("Add", 1, 1)).JavaClassName);
        // Only a method already defined can be scripted, so a misspelt name fails here and not at
        // a later call.
        Assert.Throws<ArgumentException>(() => bridge.Answer("demo.Calc", "Nothing", _ => null));
    }

    [Fact]
    public void Objects_answer_their_class_methods_and_a_released_class_handle_is_unusable()
    {
        var calcClass = bridge.FindDefined("demo.Calc")!;
        IJavaObject obj = calcClass.NewObject();

        Assert.Equal("hi", obj.Call<string>("Hello"));
        // An object also answers its class's static methods: Add gives 1 + 2 = 3.
        Assert.Equal(3, obj.CallStatic<int>("Add", 1, 2));
        Assert.Equal(NativeCallKind.InstanceMethod, bridge.Calls.To("Hello")[0].Kind);

        var handle = bridge.OpenClass("demo.Calc");
        handle.Dispose();
        // Using a disposed handle is reported as a .NET ObjectDisposedException, not as a
        // JavaException.
        Assert.Throws<ObjectDisposedException>(() => handle.CallStatic<int>("Add", 1, 2));
    }
}
