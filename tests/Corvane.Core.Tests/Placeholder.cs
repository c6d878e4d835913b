namespace Corvane.Core.Tests;
