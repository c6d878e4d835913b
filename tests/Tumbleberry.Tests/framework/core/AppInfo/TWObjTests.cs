/*
 * Checks that a TWObj record keeps its properties through ToJson and FromJson, and that malformed
 * JSON surfaces as a TWException with the parse error code and the underlying exception attached.
 */
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Infra;

namespace Tumbleberry.Tests.Framework.Core.AppInfo;

public class TWObjTests
{
    [Fact]
    public void Records_round_trip_and_unreadable_json_raises_the_coded_parse_error()
    {
        var request = new ScreenRequest { Store = "sandbox", Amount = 3 };

        var copy = (ScreenRequest)new ScreenRequest().FromJson(request.ToJson()!);

        Assert.Equal("sandbox", copy.Store);
        Assert.Equal(3, copy.Amount);
        Assert.True(copy.Validate());
        var error = Assert.Throws<TWException>(() => new ScreenRequest().FromJson("{ not json"));
        Assert.Equal(TWCoreErrors.JsonParseError, error.ErrorCode);
        Assert.NotNull(error.RootException);
    }

    private sealed class ScreenRequest : TWObj
    {
        public string? Store { get; set; }

        public int Amount { get; set; }

        /// <summary>
        /// Both properties must have survived the copy for this to hold, since the defaults, null
        /// and 0, fail it.
        /// </summary>
        public override bool Validate() => !string.IsNullOrEmpty(Store) && Amount > 0;
    }
}
