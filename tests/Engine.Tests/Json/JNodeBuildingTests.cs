/*
 * Checks how a JNode tree is built and changed through indexers, Add and Remove, with plain C#
 * values converting to nodes on assignment. Results are mostly compared as ToJson text, which
 * shows values and order together.
 */
using Engine.Json;

namespace Engine.Tests.Json
{
    public class JNodeBuildingTests
    {
        [Fact]
        public void Object_members_can_be_replaced_and_removed_keeping_the_order_of_the_rest()
        {
            var doc = JNode.Parse("""{"a":1,"b":2,"c":3}""");
            // Replacing keeps "b" in its place, while the new key "d" goes to the end.
            doc["b"] = 20;
            Assert.True(doc.Remove("a"));
            Assert.False(doc.Remove("a"));
            doc["d"] = 4;
            Assert.Equal("""{"b":20,"c":3,"d":4}""", doc.ToJson());
        }

        [Fact]
        public void Array_elements_can_be_set_and_appended_by_index()
        {
            var list = JNode.NewArray();
            // An index equal to the current count appends and a lower one replaces. Index 5 on two
            // elements would leave a gap, so it throws.
            list[0] = "a";
            list[1] = "b";
            list[0] = "z";
            Assert.Equal("""["z","b"]""", list.ToJson());
            Assert.Throws<ArgumentOutOfRangeException>(() => list[5] = 1);
        }

        [Fact]
        public void Storing_missing_stores_null()
        {
            var doc = JNode.NewObject();
            doc["x"] = JNode.Missing;
            // The key now exists and holds a null.
            Assert.True(doc["x"].IsNull);
        }

        [Fact]
        public void Writing_into_a_value_or_into_missing_is_refused()
        {
            Assert.Throws<InvalidOperationException>(() => JNode.Missing["a"] = 1);
            Assert.Throws<InvalidOperationException>(() => JNode.Of("text").Add(1));
            Assert.Throws<InvalidOperationException>(() => JNode.NewArray()["a"] = 1);
            Assert.False(JNode.Missing.Exists);
        }

        [Fact]
        public void Whole_doubles_stay_doubles_and_integers_stay_integers()
        {
            // The C# type decides, not the value: 2.0 is whole but stays a double.
            Assert.False(JNode.Of(2.0).IsInteger);
            Assert.True(JNode.Of(2L).IsInteger);
            JNode fromInt = 7;
            Assert.True(fromInt.IsInteger);
        }
    }
}
