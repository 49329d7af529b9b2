/*
 * Checks that a new QsFileInfo starts with null texts and zero numbers, that setting one field
 * leaves others alone, and how Key is put together.
 */
using Orvane;

namespace Client.Tests.Foundation.Downloads
{
    public class QsFileInfoTests
    {
        [Fact]
        public void New_record_holds_no_texts_and_zero_numbers()
        {
            var info = new QsFileInfo();
            Assert.Null(info.folder);
            Assert.Null(info.resName);
            Assert.Null(info.md5);
            Assert.Equal((0, 0, 0), (info.priority, info.version, info.size));
        }

        [Fact]
        public void Setting_a_field_changes_nothing_else()
        {
            var info = new QsFileInfo { version = 7 };
            Assert.Equal((0, 7, 0), (info.priority, info.version, info.size));
            Assert.Null(info.resName);
        }

        /// <summary>
        /// "en" and "ui/a.9" are joined with a slash; an empty or null folder adds none, so the key
        /// is then just the name.
        /// </summary>
        [Theory]
        [InlineData("en", "ui/a.9", "en/ui/a.9")]
        [InlineData("", "a.9", "a.9")]
        [InlineData(null, "a.9", "a.9")]
        public void Key_is_folder_and_name_or_the_name_alone(string? folder, string resName, string key) =>
            Assert.Equal(key, new QsFileInfo { folder = folder, resName = resName }.Key);
    }
}
