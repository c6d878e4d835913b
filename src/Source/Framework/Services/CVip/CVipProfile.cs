namespace Tarnwell.Framework.Services.CQ4.CVip;

/// <summary>When the player would like to be called.</summary>
public enum CVipAvailability
{
    Morning = 0,
    Afternoon = 1,
    Evening = 2,
    Anytime = 3,
}

public static class CVipAvailabilityExtensions
{
    /// <summary>The lower-case name; null for a value without one.</summary>
    public static string? ToStringValue(this CVipAvailability value) =>
        Enum.IsDefined(value) ? value.ToString().ToLowerInvariant() : null;
}

/// <summary>A player's VIP contact profile, made only through its <see cref="Builder"/>.</summary>
public sealed class CVipProfile
{
    public const string MandatoryDataMessage = "Please provide all mandatory data: FirstName, LastName, Country, Email, PhoneNumber, Availability, SurfaceName.";

    private CVipProfile()
    {
    }

    public string? FirstName { get; private set; }

    public string? LastName { get; private set; }

    public string? State { get; private set; }

    public string? Country { get; private set; }

    public string? Email { get; private set; }

    public string? PhoneNumber { get; private set; }

    public CVipAvailability Availability { get; private set; }

    public string? SurfaceName { get; private set; }

    /// <summary>A country, a surface and a way to reach the player (an e-mail address or a phone number).</summary>
    public bool Validate() =>
        !string.IsNullOrEmpty(Country) && !string.IsNullOrEmpty(SurfaceName) && (!string.IsNullOrEmpty(Email) || !string.IsNullOrEmpty(PhoneNumber));

    // Contact details stay out of log lines.
    public override string ToString() => nameof(CVipProfile) + " { Country = " + Country + ", SurfaceName = " + SurfaceName + " }";

    public sealed class Builder
    {
        private readonly CVipProfile _profile = new();

        public Builder SetName(string? firstName, string? lastName)
        {
            _profile.FirstName = firstName;
            _profile.LastName = lastName;
            return this;
        }

        public Builder SetState(string? state)
        {
            _profile.State = state;
            return this;
        }

        public Builder SetCountry(string? country)
        {
            _profile.Country = country;
            return this;
        }

        public Builder SetEmail(string? email)
        {
            _profile.Email = email;
            return this;
        }

        public Builder SetPhoneNumber(string? phoneNumber)
        {
            _profile.PhoneNumber = phoneNumber;
            return this;
        }

        public Builder SetAvailability(CVipAvailability availability)
        {
            _profile.Availability = availability;
            return this;
        }

        public Builder SetSurfaceName(string? surfaceName)
        {
            _profile.SurfaceName = surfaceName;
            return this;
        }

        /// <exception cref="ValidationException">With <see cref="MandatoryDataMessage"/> when the profile does not validate.</exception>
        public CVipProfile Build() => _profile.Validate() ? _profile : throw new ValidationException(MandatoryDataMessage, null);
    }
}
