using Tarnwell.Framework.Services.CQ4.CApi;

namespace Tarnwell.Framework.Services.CQ4.CTrack;

/// <summary>A tracking event; it becomes one record of a batch.</summary>
public abstract class CEvent
{
    /// <exception cref="ValidationException">A mandatory field is missing.</exception>
    public abstract void Validate();

    public abstract CLogEventBatchRecord BuildBatch(string? cAppId, string? locale, long clientDeviceTs, int index);
}

/// <summary>The player's names, e-mail and region, made only through its <see cref="Builder"/>, which validates it.</summary>
public sealed class CEventDemographicPlayer : CEvent
{
    private CEventDemographicPlayer()
    {
    }

    public string? FirstName { get; private set; }

    public string? LastName { get; private set; }

    public string? Email { get; private set; }

    public string? State { get; private set; }

    public string? Country { get; private set; }

    public string? SurfaceName { get; private set; }

    public bool IsInternal { get; private set; } = true;

    /// <summary>Names and e-mail may be empty but must be given; the country and the surface must not be empty; the state is free.</summary>
    /// <exception cref="ValidationException">Naming the first field that fails.</exception>
    public override void Validate()
    {
        ValidationHelper.ValidateString(FirstName, nameof(FirstName), true);
        ValidationHelper.ValidateString(LastName, nameof(LastName), true);
        ValidationHelper.ValidateString(Email, nameof(Email), true);
        ValidationHelper.ValidateString(Country, nameof(Country), false);
        ValidationHelper.ValidateString(SurfaceName, nameof(SurfaceName), false);
    }

    /// <summary>The channel is the app id and the surface, then "internal" or "external".</summary>
    public override CLogEventBatchRecord BuildBatch(string? cAppId, string? locale, long clientDeviceTs, int index) =>
        new CLogEventBatchRecordDemographicPlayer(FirstName, LastName, State, Country, Email, locale,
            cAppId + "_" + SurfaceName + "_" + (IsInternal ? "internal" : "external"), clientDeviceTs, index);

    public sealed class Builder
    {
        private readonly CEventDemographicPlayer _event = new();

        public Builder SetName(string? firstName, string? lastName)
        {
            _event.FirstName = firstName;
            _event.LastName = lastName;
            return this;
        }

        public Builder SetEmail(string? email)
        {
            _event.Email = email;
            return this;
        }

        public Builder SetCountry(string? country)
        {
            _event.Country = country;
            return this;
        }

        public Builder SetState(string? state)
        {
            _event.State = state;
            return this;
        }

        public Builder SetIsInternal(bool isInternal)
        {
            _event.IsInternal = isInternal;
            return this;
        }

        public Builder SetSurfaceName(string? surfaceName)
        {
            _event.SurfaceName = surfaceName;
            return this;
        }

        /// <exception cref="ValidationException">A mandatory field is missing.</exception>
        public CEventDemographicPlayer Build()
        {
            _event.Validate();
            return _event;
        }
    }
}

/// <summary>A value the server encrypts and keeps for the player.</summary>
public abstract class CLogEncryptAssociate
{
    public abstract CLogEncryptAssociateRequestData CreateRequest(string? clientId, long clientDeviceTs);
}

/// <summary>The player's phone number and its region, stored encrypted as "encrypted_phone_number".</summary>
public sealed class CLogEncryptAssociatePhoneNumber : CLogEncryptAssociate
{
    /// <exception cref="ValidationException">Naming "PhoneNumber" when there is no number.</exception>
    public CLogEncryptAssociatePhoneNumber(string? phoneNumber, string? kingdom)
    {
        ValidationHelper.ValidateString(phoneNumber, "PhoneNumber", false);
        Value = phoneNumber!;
        Kingdom = kingdom;
    }

    public string Value { get; }

    public string? Kingdom { get; }

    public override CLogEncryptAssociateRequestData CreateRequest(string? clientId, long clientDeviceTs) =>
        new CLogEncryptAssociateRequestPhoneNumberData(Value, Kingdom, clientId, clientDeviceTs);
}
