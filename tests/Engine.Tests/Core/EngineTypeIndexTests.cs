/*
 * Checks the look-up of types by simple name and by the text of an attribute. The probe types
 * below exist to be found: two share a name in different namespaces, and one carries a mark.
 */
using Engine.Bundles;
using Engine.Core;

namespace Engine.Tests.Core
{
    public class EngineTypeIndexTests
    {
        [Fact]
        public void Finds_types_by_simple_name_nested_or_not_and_in_every_namespace()
        {
            var found = EngineTypeIndex.Named(nameof(IndexProbe));

            Assert.Contains(typeof(IndexProbe), found);
            Assert.Contains(typeof(OtherSpace.IndexProbe), found);
            Assert.Empty(EngineTypeIndex.Named("NoTypeIsCalledThis"));
        }

        [Fact]
        public void Finds_types_by_the_text_of_their_mark_only()
        {
            // Exactly one type may match; a longer text or another attribute type finds nothing.
            Assert.Equal([typeof(MarkedProbe)], EngineTypeIndex.Marked(typeof(StoredComponentAttribute), "index-probe"));
            Assert.Empty(EngineTypeIndex.Marked(typeof(StoredComponentAttribute), "index-probe-other"));
            Assert.Empty(EngineTypeIndex.Marked(typeof(ObsoleteAttribute), "index-probe"));
        }

        public sealed class IndexProbe;

        [StoredComponent("index-probe")]
        public sealed class MarkedProbe : SceneComponent;
    }
}

namespace Engine.Tests.Core.OtherSpace
{
    public sealed class IndexProbe;
}
