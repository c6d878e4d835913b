/*
 * Carries an operation's outcome as a status and JSON text, either returned or thrown from deep
 * inside the work. BackendDatabase's Read and Write catch an ApiRefusal and hand back its Result,
 * so their callers get one kind of answer; Query lets it through. Refusal factories go through
 * Error, which gives them one body shape.
 */
using System.Text.Json;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>An answer: a status and a JSON body. Refusals carry {"error": code, "message": text}.</summary>
public sealed record ApiResult(int Status, string Json)
{
    /// <summary>
    /// Decides the transaction: Write commits on 200 to 299 and rolls back otherwise, so returning
    /// a 409 undoes the work just as throwing does.
    /// </summary>
    public bool IsSuccess => Status is >= 200 and < 300;

    public static ApiResult Ok<T>(T body) => new(200, JsonSerializer.Serialize(body, WireJson.Options));

    public static ApiResult Error(int status, string code, string message) =>
        new(status, JsonSerializer.Serialize(new ErrorBody(code, message), WireJson.Options));

    public static ApiResult BadRequest(string message) => Error(400, "bad_request", message);

    public static ApiResult NotFound(string message) => Error(404, "not_found", message);

    public static ApiResult Conflict(string code, string message) => Error(409, code, message);

    public static ApiResult Unauthorized(string message) => Error(401, "unauthorized", message);
}

public sealed record ErrorBody(string Error, string Message);

/// <summary>Thrown inside an operation to refuse it; the transaction is rolled back and nothing changes.</summary>
public sealed class ApiRefusal : Exception
{
    public ApiRefusal(ApiResult result)
        : base(result.Json) => Result = result;

    public ApiRefusal()
        : this(ApiResult.BadRequest("refused"))
    {
    }

    public ApiRefusal(string message)
        : this(ApiResult.BadRequest(message))
    {
    }

    /// <summary>
    /// Keeps the plain text in the exception's Message, where the other constructors put the JSON
    /// body; Result is a 400.
    /// </summary>
    public ApiRefusal(string message, Exception inner)
        : base(message, inner) => Result = ApiResult.BadRequest(message);

    public ApiResult Result { get; }

    public static ApiRefusal Bad(string message) => new(ApiResult.BadRequest(message));

    public static ApiRefusal Unknown(string kind, string id) => new(ApiResult.NotFound($"Unknown {kind} \"{id}\"."));

    public static ApiRefusal Conflict(string code, string message) => new(ApiResult.Conflict(code, message));
}
