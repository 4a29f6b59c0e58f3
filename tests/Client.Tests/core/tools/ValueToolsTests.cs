/*
 * Exercises small helpers for vectors, screen and physics raycasts, colour conversion, text limits
 * and dictionaries. Most are pure functions checked against tables of inputs and results. The
 * raycast tests build a scene first: they need a screen size, a camera tagged as main, and
 * colliders at known distances. The colour tests use the packed number form as the reference for
 * the hex text form.
 */
using System.Text;
using Kiln;

namespace Client.Tests.Core.Tools;

[Collection("Engine")]
public sealed class ValueToolsTests : SceneToolsTest
{
    /// <summary>
    /// The height is ignored: (-1, 5, 0) still gives -90. Right is positive and left negative, and
    /// straight back is reported as 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 5f, 0f, -90f)]
    [InlineData(1f, 0f, 1f, 45f)]
    public void HorizontalAngle_measures_from_forward_toward_right(float x, float y, float z, float degrees)
        => Assert.Equal(degrees, new Vector3(x, y, z).HorizontalAngle(), 4);

    /// <summary>
    /// Precision is a multiplier, so 10 keeps one decimal: 0.25 becomes 2.5, rounds to the even 2
    /// and returns as 0.2. With 1, 0.5 goes down to 0 while 1.5 goes up to 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, 1f, 0f, 2f)]
    [InlineData(2.5f, 3.5f, 1f, 2f, 4f)]
    [InlineData(0.25f, 0f, 10f, 0.2f, 0f)]
    [InlineData(-1.26f, 7.04f, 10f, -1.3f, 7f)]
    public void Round_takes_halves_to_even(float x, float y, float precision, float rx, float ry)
    {
        Assert.Equal(new Vector2(rx, ry), new Vector2(x, y).Round(precision));
        var r3 = new Vector3(x, y, x).Round(precision);
        Assert.Equal((rx, ry, rx), (r3.x, r3.y, r3.z));
    }

    [Fact]
    public void Invalid_numbers_and_component_copies()
    {
        Assert.False(new Vector3(1, 2, 3).IsNaNOrInfinity());
        Assert.True(new Vector3(1, float.NaN, 3).IsNaNOrInfinity());
        Assert.True(new Vector2(float.NegativeInfinity, 0).IsNaNOrInfinity());
        // The quaternion check exists under two spellings, with a small and a capital O, and both
        // are called here.
        Assert.True(new Quaternion(0, 0, 0, float.PositiveInfinity).IsNaNorInfinity());
        Assert.False(Quaternion.identity.IsNaNOrInfinity());
        Assert.Equal(new Vector3(9, 2, 3), new Vector3(1, 2, 3).SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).SetZ(9));
        Assert.Equal(new Vector2(1, 9), new Vector2(1, 2).SetY(9));
    }

    /// <summary>
    /// The out value must be an empty hit and the list form an empty array, so callers can read
    /// both without a null check.
    /// </summary>
    [Fact]
    public void ScreenRaycast_without_a_main_camera_hits_nothing()
    {
        new SceneObject("ball").AddComponent<SphereCollider>();
        Assert.False(VectorTools.ScreenRaycast(Vector3.zero, 100f, -1, out var hit));
        Assert.True(hit.collider == null);
        Assert.Equal(0f, hit.distance);
        Assert.Empty(VectorTools.ScreenRaycastAll(Vector3.zero, 100f, -1));
    }

    [Fact]
    public void ScreenRaycast_through_the_screen_centre_keeps_the_nearest_hit_on_the_mask()
    {
        // This size puts the screen centre at (100, 50), and the camera at the origin looks along
        // +z through both colliders.
        Screen.ReportSize(200, 100);
        new SceneObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var near = new SceneObject("near") { layer = LAYERS.FX };
        near.transform.position = new Vector3(0, 0, 5);
        near.AddComponent<SphereCollider>().radius = 1f;
        var far = new SceneObject("far") { layer = LAYERS.Ground };
        far.transform.position = new Vector3(0, 0, 20);
        far.AddComponent<BoxCollider>().size = new Vector3(4, 4, 2);
        var centre = new Vector3(100, 50, 0);

        // The sphere's front is at 5 - 1 = 4, and the ray starts at 0.3, which leaves 3.7.
        Assert.True(VectorTools.ScreenRaycast(centre, 100f, -1, out var hit));
        Assert.Equal("near", hit.transform!.name);
        // Screen rays start on the near plane, 0.3 in front of the camera.
        Assert.Equal(3.7f, hit.distance, 3);

        // The mask lets the ray pass through the sphere. The box is 2 deep, so its front face is
        // at 19 and the distance is 18.7.
        Assert.True(VectorTools.ScreenRaycast(centre, 100f, 1 << LAYERS.Ground, out hit));
        Assert.Equal("far", hit.collider!.name);
        Assert.Equal(18.7f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);

        // The distance limit of 10 falls short of the box at 18.7 but not of the sphere, so the
        // list form below returns one hit.
        Assert.False(VectorTools.ScreenRaycast(centre, 10f, 1 << LAYERS.Ground, out _));
        Assert.Equal(2, VectorTools.ScreenRaycastAll(centre, 100f, -1).Length);
        Assert.Single(VectorTools.ScreenRaycastAll(centre, 10f, -1));
        // The ray through the screen corner runs off to the side and passes both colliders.
        Assert.False(VectorTools.ScreenRaycast(new Vector3(0, 0, 0), 100f, -1, out _));
    }

    [Fact]
    public void A_turned_and_scaled_box_is_hit_on_its_world_faces()
    {
        var box = new SceneObject("box");
        box.transform.position = new Vector3(0, 0, 10);
        box.transform.rotation = Quaternion.Euler(0, 90, 0);
        box.transform.localScale = new Vector3(1, 1, 4);
        box.AddComponent<BoxCollider>();
        // Turned a quarter, the box's long local z lies along world x.
        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0, 10), Vector3.right), out var hit));
        // The scale of 4 reaches 2 to each side along world x, so a ray from -10 meets the face at
        // -2 after 8.
        Assert.Equal(8f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.forward), out hit));
        // Along world z the box is now only 1 thick, so its face is at 9.5.
        Assert.Equal(9.5f, hit.distance, 3);
        // Deactivating the object takes its collider out of raycasts at once.
        box.SetActive(false);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.forward), out _));
    }

    /// <summary>
    /// Each byte is divided by 255: 0x33 is 51, which gives 0.2, and 0x99 is 153, which gives 0.6.
    /// The last byte is the alpha.
    /// </summary>
    public static TheoryData<uint, float, float, float, float> PackedCases => new()
    {
        { 0xFF0000FFu, 1f, 0f, 0f, 1f },
        { 0x00FF00FFu, 0f, 1f, 0f, 1f },
        { 0x0000FF80u, 0f, 0f, 1f, 128f / 255f },
        { 0x00000000u, 0f, 0f, 0f, 0f },
        { 0x33669900u, 0.2f, 0.4f, 0.6f, 0f },
    };

    [Theory]
    [MemberData(nameof(PackedCases))]
    public void Packed_values_read_as_RRGGBBAA(uint value, float r, float g, float b, float a)
    {
        var c = ColorTools.ToColor(value);
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, c.a));
    }

    /// <summary>
    /// Short text is read as a number, not padded on the right: ff is 0x0000FF, and adding the
    /// alpha makes it blue. Seven digits count as a packed value that lacks a leading zero, so the
    /// alpha of #1234567 is 0x67.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 0xFF0000FFu)]
    [InlineData("#FF0000FF", 0xFF0000FFu)]
    [InlineData("#00FF00FF", 0x00FF00FFu)]
    [InlineData("0x0000ff", 0x0000FFFFu)]
    [InlineData("ff", 0x0000FFFFu)]
    [InlineData("#1234567", 0x01234567u)]
    [InlineData("#80808080", 0x80808080u)]
    public void Hex_text_of_six_digits_or_fewer_gets_full_alpha(string text, uint packed)
        => Assert.Equal(ColorTools.ToColor(packed), ColorTools.ToColor(text));

    /// <summary>
    /// Nine digits overflow 32 bits, but that too must surface as FormatException, since
    /// Assert.Throws accepts only the exact type. Colour names are not understood here;
    /// ConvertToColor takes them.
    /// </summary>
    [Theory]
    [InlineData("#GG0000")]
    [InlineData("#123456789")]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("red")]
    public void Hex_text_that_is_no_32_bit_number_is_a_format_error(string text)
        => Assert.Throws<FormatException>(() => ColorTools.ToColor(text));

    /// <summary>
    /// 0.5 × 255 is 127.5, which rounds to 128, or 80 in hex. 1.2 × 255 is 306, or 132 in hex, so a
    /// component above 1 takes three digits and lengthens the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000FF")]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, "#80808080")]
    [InlineData(0f, 0.2f, 0.4f, 0.6f, "#00336699")]
    [InlineData(1.2f, 0f, 0f, 1f, "#1320000FF")]
    public void ToHexColor_writes_rounded_upper_case_digits_unclamped(float r, float g, float b, float a, string text)
        => Assert.Equal(text, new Color(r, g, b, a).ToHexColor());

    [Fact]
    public void ConvertToColor_takes_colours_and_html_texts()
    {
        Assert.Equal(Color.green, ColorTools.ConvertToColor(Color.green));
        Assert.Equal(Color.red, ColorTools.ConvertToColor("red"));
        Assert.Equal(Color.blue, ColorTools.ConvertToColor("#0000FF"));
        Assert.Empty(Warnings);

        // Text that can't be parsed only warns and gives clear, whereas a value of another type,
        // or null, throws.
        Assert.Equal(Color.clear, ColorTools.ConvertToColor("no colour"));
        Assert.Equal(new[] { "W Can't parse \"no colour\" to a Kiln.Color. Fallback to Color.clear." }, Warnings);

        Assert.Equal("Can't cast 5 to Kiln.Color", Assert.Throws<InvalidCastException>(() => ColorTools.ConvertToColor(5)).Message);
        Assert.Throws<InvalidCastException>(() => ColorTools.ConvertToColor(null));
    }

    /// <summary>
    /// The limit of 5 holds two wide characters at 2 each; a third would make 6. Both halves of a
    /// surrogate pair count 2, so the emoji needs 4: after ab it fits a limit of 6, but at 4 only
    /// its first half would fit, so it is left out whole.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", 5, "abcde")]
    [InlineData("一二三", 5, "一二")]
    [InlineData("一二三", 6, "一二三")]
    [InlineData("a一b", 3, "a一")]
    [InlineData("a一b", 2, "a")]
    [InlineData("ab\U0001F600c", 4, "ab")]
    [InlineData("ab\U0001F600c", 6, "ab\U0001F600")]
    [InlineData("", 3, "")]
    [InlineData("abc", 0, "")]
    public void LimitLength_counts_wide_units_twice_and_never_splits_a_pair(string text, int length, string expected)
        => Assert.Equal(expected, new StringBuilder(text).LimitLength(length));

    [Fact]
    public void Dictionary_helpers_replace_or_keep()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        d.AddOrReplace("a", 2);
        d.AddOrReplace("b", 3);
        // The key a already holds 2 and must keep it, while c is new and is added.
        d.AddNotExist("a", 9);
        d.AddNotExist("c", 4);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3, ["c"] = 4 }, d);
    }
}
