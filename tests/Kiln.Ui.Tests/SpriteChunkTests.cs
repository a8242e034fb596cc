/*
 * Checks that the sprite list embedded in a PNG is validated while a Texture2D is constructed from
 * it.
 */
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Ui.Tests;

public sealed class SpriteChunkTests : EngineTest
{
    /// <summary>
    /// The image is 4 by 2. With x 3 and w 2 the right edge is 5, past the width. In the last row x
    /// + w wraps to -2 in 32-bit arithmetic, so a plain comparison of the sum with the width would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"name\":\"a\"}")]
    [InlineData("[1]")]
    [InlineData("[{\"name\":\"a\",\"x\":0,\"y\":0,\"w\":2}]")]
    [InlineData("[{\"name\":7,\"x\":0,\"y\":0,\"w\":2,\"h\":2}]")]
    [InlineData("[{\"name\":\"a\",\"x\":0.5,\"y\":0,\"w\":2,\"h\":2}]")]
    [InlineData("[{\"name\":\"a\",\"x\":-1,\"y\":0,\"w\":2,\"h\":2}]")]
    [InlineData("[{\"name\":\"a\",\"x\":0,\"y\":0,\"w\":0,\"h\":2}]")]
    [InlineData("[{\"name\":\"a\",\"x\":3,\"y\":0,\"w\":2,\"h\":2}]")]
    [InlineData("[{\"name\":\"a\",\"x\":2147483647,\"y\":0,\"w\":2147483647,\"h\":2}]")]
    public void A_sprites_chunk_that_is_not_named_rectangles_inside_the_image_is_an_invalid_png(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => new Texture2D("atlas", TinyPng.WithSprites(4, 2, json)));
        Assert.False(string.IsNullOrEmpty(error.Message));
        // The good sprites of a good chunk still cut.
        Assert.Equal(2, new Texture2D("atlas", TinyPng.WithSprites(4, 2, "[{\"name\":\"a\",\"x\":0,\"y\":0,\"w\":2,\"h\":2},{\"name\":\"b\",\"x\":2,\"y\":0,\"w\":2,\"h\":2}]")).Sprites.Count);
    }
}
