/*
 * Checks how QsPathUtil turns resource names into paths, picks between the forced, background and
 * built-in copies, clears folders and opens packed data. ResourceWorld supplies the writable and
 * package folders, and the static state of QsPathUtil lasts only as long as that world. Files are
 * written for real, since the choice of copy depends on what exists on disk. The helpers at the
 * end build zip containers in memory, and one test then patches such a container to forge a size.
 */
using Engine.Bundles;
using ICSharpCode.SharpZipLib.Zip;
using Orvane;

namespace Client.Tests.Resources.Paths;

public sealed class QsPathUtilTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    private string Writable => world.Writable;

    /// <summary>
    /// Lists the names as having a variant in the language and puts that language in use, so their
    /// paths go through its folder from here on.
    /// </summary>
    private void VariantFor(string language, params string[] names) => LanguageLists.UseVariants(Writable, language, names);

    [Fact]
    public void Writable_folders_and_files_carry_their_fixed_names()
    {
        // Expected and actual values are paired by position, so a new path must be added at the
        // same place in both arrays. The folders end in a slash because names are appended to them
        // directly.
        Assert.Equal(
            new[]
            {
                Writable + "/ab/", Writable + "/force/", Writable + "/config/force.conf", Writable + "/config/tmpLoaded.conf",
                Writable + "/config/important.json", Writable + "/config/local.conf", Writable + "/config/server.conf", Writable + "/config/",
            },
            new[]
            {
                QsPathUtil.abBackPath, QsPathUtil.abforcepath, QsPathUtil.ForceFileListOutPath, QsPathUtil.ForceFileTmpLoadedPath,
                QsPathUtil.UpdatedConfPath, QsPathUtil.BackLocalConfigPath, QsPathUtil.BackServerConfigPath, QsPathUtil.GetConfigPath(),
            });
        Assert.Equal(world.Package + "/", QsPathUtil.abBuildinPath);
    }

    /// <summary>
    /// The state is changed under the first world, which is then disposed. A path asked for with no
    /// world must throw instead of using the old folder, and the next world must start with its own
    /// folders, no language and the built-in password.
    /// </summary>
    [Fact]
    public void A_new_world_starts_the_state_afresh_and_without_a_world_there_are_no_paths()
    {
        QsPathUtil.resLanguage = "japanese";
        QsPathUtil.ByteCode = "1234";
        var oldForced = QsPathUtil.abforcepath;
        // The class's Dispose runs again after the test, so ResourceWorld must accept being
        // disposed twice.
        world.Dispose();

        Assert.Throws<InvalidOperationException>(() => QsPathUtil.GetForceABPath("hero"));
        using var next = new ResourceWorld();
        Assert.NotEqual(oldForced, QsPathUtil.abforcepath);
        Assert.Equal(next.Writable + "/force/", QsPathUtil.abforcepath);
        Assert.Equal((string.Empty, QsPathUtil.BuiltInByteCode), (QsPathUtil.resLanguage, QsPathUtil.ByteCode));
    }

    [Fact]
    public void Language_variant_goes_into_the_language_folder_with_the_bundle_suffix()
    {
        VariantFor("japanese", "ui/icons");

        Assert.Equal(Writable + "/force/japanese/ui/icons.9", QsPathUtil.GetForceABPath("ui/icons"));
        Assert.Equal(Writable + "/ab/japanese/ui/icons.9", QsPathUtil.GetBackABPath("ui/icons"));
        Assert.Equal(world.Package + "/japanese/ui/icons.9", QsPathUtil.GetABBuildinPath("ui/icons"));
        // This name is not in the variant list, so it gets the suffix but no language folder.
        Assert.Equal(Writable + "/force/ui/other.9", QsPathUtil.GetForceABPath("ui/other"));
    }

    [Fact]
    public void Without_a_resource_language_no_language_folder_is_used()
    {
        // The name is listed, but the language is empty. Adding a folder anyway would leave an
        // empty part in the path.
        VariantFor(string.Empty, "ui/icons");

        Assert.Equal(Writable + "/force/ui/icons.9", QsPathUtil.GetForceABPath("ui/icons"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_name_gives_the_folder_itself(string? name)
    {
        // Lists the empty name as a variant, so the test also shows that a missing name gets
        // neither language folder nor suffix even when the list contains it.
        VariantFor("japanese", string.Empty);

        Assert.Equal(Writable + "/force/", QsPathUtil.GetForceABPath(name));
        Assert.Equal(Writable + "/ab/", QsPathUtil.GetBackABPath(name));
        Assert.Equal(world.Package + "/", QsPathUtil.GetABBuildinPath(name));
    }

    /// <summary>
    /// The dot decides: hero becomes hero.9 when the check is on and stays hero when it is off,
    /// while cb_pkg_711_.bytes already has a dot and is left alone.
    /// </summary>
    [Theory]
    [InlineData("hero", true, "hero.9")]
    [InlineData("hero", false, "hero")]
    [InlineData("cb_pkg_711_.bytes", true, "cb_pkg_711_.bytes")]
    public void Suffix_is_added_only_to_names_without_a_dot_and_only_when_asked(string name, bool checkSuffix, string expected) =>
        Assert.Equal(world.Package + "/" + expected, QsPathUtil.GetABBuildinPath(name, checkSuffix));

    [Fact]
    public void Server_path_appends_the_suffix_rule_but_never_a_language_folder()
    {
        // The name is a listed variant, which would change its local paths, so the plain server
        // path below shows that the list is not used there.
        VariantFor("japanese", "ui/icons");

        Assert.Equal("http://cdn/res/ui/icons.9", QsPathUtil.GetServerPath("http://cdn/res/", "ui/icons"));
        Assert.Equal("http://cdn/res/a.bytes", QsPathUtil.GetServerPath("http://cdn/res/", "a.bytes"));
    }

    [Fact]
    public void Current_place_prefers_the_forced_folder_then_the_background_folder_then_the_package()
    {
        // No hero.9 has been written anywhere, so the package path is the fallback and is returned
        // without the file having to exist.
        Assert.Equal(world.Package + "/hero.9", QsPathUtil.GetABPath("hero"));
        Assert.Equal(QsPathUtil.GetABPath("hero"), QsPathUtil.GetABPath("hero", wwwPath: true));
        Assert.False(QsPathUtil.IsInUpdateFolder("hero"));

        // The copies are added from the lower to the higher rank, so each new file must take over
        // from the answer before it.
        world.WriteFile(Writable + "/ab/hero.9", new byte[1]);
        Assert.Equal(Writable + "/ab/hero.9", QsPathUtil.GetABPath("hero"));
        Assert.True(QsPathUtil.IsInUpdateFolder("hero"));

        world.WriteFile(Writable + "/force/hero.9", new byte[1]);
        Assert.Equal(Writable + "/force/hero.9", QsPathUtil.GetABPath("hero"));
    }

    [Fact]
    public void A_part_longer_than_a_file_name_can_be_is_refused()
    {
        // The limit applies to one part and includes the limit itself: the ui/ in front does not
        // count, and one more byte is refused below.
        Assert.True(ResourceNames.IsPlainRelative("ui/" + new string('a', Engine.Files.PlainNames.MaxPartBytes)));
        Assert.False(ResourceNames.IsPlainRelative("ui/" + new string('a', Engine.Files.PlainNames.MaxPartBytes + 1)));
        // The limit counts UTF-8 bytes, not characters. This character takes three bytes, so with
        // a limit of 100 the 50 characters would make 150 bytes and be refused.
        Assert.False(ResourceNames.IsPlainRelative("ui/" + new string('界', Engine.Files.PlainNames.MaxPartBytes / 2)));
    }

    /// <summary>
    /// The rows cover steps to a parent folder, rooted names, backslashes, a drive-like colon,
    /// empty and single-dot parts, control characters, and Unicode direction marks that change how
    /// a name is displayed.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\icons")]
    [InlineData("c:icons")]
    [InlineData("ui//icons")]
    [InlineData("ui/./icons")]
    [InlineData("icons\0")]
    [InlineData("ui/ic\nons")]
    [InlineData("ui/icons\u202Egnp.9")]
    [InlineData("ui/\u2066icons")]
    public void Names_that_are_not_plain_relative_are_refused_everywhere(string name)
    {
        Assert.False(ResourceNames.IsPlainRelative(name));
        Assert.Throws<ArgumentException>(() => QsPathUtil.GetForceABPath(name));
        Assert.Throws<ArgumentException>(() => QsPathUtil.GetBackABPath(name));
        // With the suffix rule switched off the name must still be refused, so the check does not
        // depend on that step.
        Assert.Throws<ArgumentException>(() => QsPathUtil.GetABBuildinPath(name, checkSuffix: false));
        Assert.Throws<ArgumentException>(() => QsPathUtil.GetABPath(name));
        Assert.Throws<ArgumentException>(() => QsPathUtil.IsInUpdateFolder(name));
    }

    [Fact]
    public void A_resource_language_that_is_no_plain_folder_name_is_refused()
    {
        // The name still counts as a variant under this language, so building the path reaches the
        // language folder and throws. The next test shows languages that lead to no folder instead
        // of an exception.
        VariantFor("a/b", "hero");

        Assert.Throws<ArgumentException>(() => QsPathUtil.GetForceABPath("hero"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("/tmp")]
    public void A_language_list_naming_a_language_that_could_leave_its_folder_gives_it_no_folder(string language)
    {
        VariantFor(language, "hero");

        // The name is treated as if it had no variant: the path is the ordinary one and nothing is
        // thrown.
        Assert.Equal(Writable + "/force/hero.9", QsPathUtil.GetForceABPath("hero"));
    }

    [Fact]
    public void Init_creates_the_three_folders()
    {
        QsPathUtil.InitPath();
        // The second call finds the folders in place and must accept them.
        QsPathUtil.InitPath();

        Assert.True(Directory.Exists(Writable + "/config"));
        Assert.True(Directory.Exists(Writable + "/ab"));
        Assert.True(Directory.Exists(Writable + "/force"));
    }

    [Fact]
    public void Clearing_the_forced_update_without_its_folder_deletes_only_its_three_files()
    {
        // Three of the six files belong to the forced update and three do not, so the test catches
        // both a file left behind and one deleted by mistake.
        foreach (var file in new[] { "important.json", "force.conf", "tmpLoaded.conf", "local.conf", "server.conf", "LocalConfig.json" })
        {
            world.WriteFile(Writable + "/config/" + file, new byte[1]);
        }

        QsPathUtil.ClearForce();

        // Ordinal order puts capital letters before small ones, which is why LocalConfig.json
        // comes first.
        Assert.Equal(new[] { "LocalConfig.json", "local.conf", "server.conf" }, Directory.GetFiles(Writable + "/config").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Clearing must neither fail on the missing folder nor create it.
        Assert.False(Directory.Exists(Writable + "/force"));
    }

    [Fact]
    public void Clearing_empties_each_folder_with_its_subfolders_but_keeps_the_folder()
    {
        foreach (var folder in new[] { "force", "ab", "config" })
        {
            world.WriteFile($"{Writable}/{folder}/top.9", new byte[1]);
            // A file two folders down makes sure that subfolders are removed along with their
            // content.
            world.WriteFile($"{Writable}/{folder}/japanese/deep/inner.9", new byte[1]);
        }

        QsPathUtil.ClearForce();
        Assert.Empty(Directory.GetFileSystemEntries(Writable + "/force"));
        Assert.NotEmpty(Directory.GetFileSystemEntries(Writable + "/ab"));

        QsPathUtil.ClearBack();
        Assert.Empty(Directory.GetFileSystemEntries(Writable + "/ab"));
        Assert.NotEmpty(Directory.GetFileSystemEntries(Writable + "/config"));

        // The forced folder was emptied above, so it gets a new file to give the combined clear
        // something to remove there. The config folder still holds its first files.
        world.WriteFile(Writable + "/force/again.9", new byte[1]);
        QsPathUtil.ClearConfigAndForceAndBack();
        Assert.All(new[] { "force", "ab", "config" }, f => Assert.Empty(Directory.GetFileSystemEntries($"{Writable}/{f}")));
    }

    [Fact]
    public void Packed_data_with_a_forced_copy_is_unzipped_in_place_of_the_built_in_bundle()
    {
        var builtIn = new BundleWriter(QsPathUtil.BuildinDepConfName);
        builtIn.AddBytes(QsPathUtil.BuildinDepConfName, "built in"u8.ToArray());
        world.WriteBuiltIn(QsPathUtil.BuildinDepConfName, builtIn);
        // The forced copy is a zip under the current password, while the built-in copy is a
        // bundle. Their contents differ, so the result shows which one was read.
        world.WriteFile(Writable + "/force/" + QsPathUtil.BuildinDepConfName, Zip("deps", "forced"u8.ToArray(), QsPathUtil.ByteCode));

        Assert.Equal("forced"u8.ToArray(), QsPathUtil.LoadBytes(QsPathUtil.BuildinDepConfName));
    }

    [Fact]
    public void Packed_data_without_a_forced_copy_comes_from_the_built_in_bundle_which_is_unloaded_after()
    {
        var writer = new BundleWriter(QsPathUtil.ConfigBundleName);
        writer.AddBytes(QsPathUtil.ConfigBundleName, new byte[] { 1, 2, 3 });
        world.WriteBuiltIn(QsPathUtil.ConfigBundleName, writer);

        Assert.Equal(new byte[] { 1, 2, 3 }, QsPathUtil.LoadBytes(QsPathUtil.ConfigBundleName));
        // LoadBytes opens the bundle only to copy the data out, so it must no longer be listed as
        // loaded afterwards.
        Assert.Null(Bundle.FindLoaded(QsPathUtil.ConfigBundleName));
        // This packed name has neither a forced nor a built-in copy here, and the answer is null,
        // not an exception.
        Assert.Null(QsPathUtil.LoadBytes(QsPathUtil.LanguageConfName));
    }

    [Fact]
    public void Unzip_reads_the_first_entry_with_the_container_password()
    {
        Assert.Null(QsPathUtil.Unzip(null));
        // The pattern repeats every 251 bytes, so it does not line up with blocks of a round
        // binary size: byte 4096 is 80, not 0. A block that was lost or read twice would change
        // the result.
        var big = Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251)).ToArray();

        Assert.Equal(big, QsPathUtil.Unzip(Zip("first", big, QsPathUtil.ByteCode, ("second", new byte[] { 9 }))));
        // An entry without content gives an empty array, which differs from the null returned for
        // a null container.
        Assert.Empty(QsPathUtil.Unzip(Zip("empty", Array.Empty<byte>(), QsPathUtil.ByteCode))!);
    }

    [Fact]
    public void Unzip_fails_on_a_wrong_password_an_empty_container_and_foreign_bytes()
    {
        // Only the fact of failure is required here, because the exception type can depend on
        // where reading breaks off.
        Assert.ThrowsAny<Exception>(() => QsPathUtil.Unzip(Zip("e", "secret"u8.ToArray(), "0000")));
        Assert.Throws<InvalidDataException>(() => QsPathUtil.Unzip(EmptyZip()));
        Assert.ThrowsAny<Exception>(() => QsPathUtil.Unzip("not a zip at all"u8.ToArray()));
    }

    [Theory]
    [InlineData(0x7FFF_FFFFu)]
    [InlineData(64u)]
    public void An_entry_whose_header_size_disagrees_with_its_data_fails(uint forgedSize)
    {
        var zip = Zip("e", "twelve bytes"u8.ToArray(), QsPathUtil.ByteCode);
        // The central directory follows the entry data, so searching from the end finds its header
        // even if the same four bytes occur by chance in the encrypted data.
        var central = LastIndexOf(zip, new byte[] { 0x50, 0x4B, 0x01, 0x02 });
        // In the zip format the uncompressed size is a 32-bit little-endian field at offset 24 of
        // the central header. The entry really holds 12 bytes, so both forged sizes promise more
        // than can be read.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(central + 24), forgedSize);

        Assert.ThrowsAny<Exception>(() => QsPathUtil.Unzip(zip));
    }

    [Fact]
    public void The_password_starts_from_the_build_setting()
    {
        Assert.Equal("7110", QsPathUtil.BuiltInByteCode);
        Assert.Equal(QsPathUtil.BuiltInByteCode, QsPathUtil.ByteCode);
    }

    /// <summary>
    /// These are well-known MD5 test values. The comparison is case-sensitive, so lower-case digits
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    public void Md5_is_upper_case_hexadecimal(string text, string expected) =>
        Assert.Equal(expected, QsPathUtil.GetMd5(System.Text.Encoding.UTF8.GetBytes(text)));

    private static byte[] Zip(string name, byte[] content, string password, params (string Name, byte[] Content)[] more)
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            // The password applies to entries opened after it is set, so it has to come before the
            // first PutNextEntry.
            zip.Password = password;
            foreach (var (entryName, bytes) in new[] { (name, content) }.Concat(more))
            {
                zip.PutNextEntry(new ZipEntry(entryName) { Size = bytes.Length });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }

        // The central directory is written when the zip stream is disposed, so the bytes must be
        // taken after the using block.
        return output.ToArray();
    }

    /// <summary>
    /// Tries each start from the last place where the pattern fits back to index 0. A missing
    /// pattern throws instead of giving -1, so a caller cannot go on to patch the wrong place.
    /// </summary>
    private static int LastIndexOf(byte[] bytes, byte[] pattern)
    {
        for (var i = bytes.Length - pattern.Length; i >= 0; i--)
        {
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern))
            {
                return i;
            }
        }

        throw new InvalidDataException("pattern not found");
    }

    private static byte[] EmptyZip()
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            // Finishing without an entry gives a proper container with an empty directory, which
            // is a different case from bytes that are no zip at all.
            zip.Finish();
        }

        return output.ToArray();
    }
}
