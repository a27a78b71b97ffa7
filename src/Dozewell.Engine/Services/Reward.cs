/*
 * Pairs a type with an amount; two instances with equal values compare equal.
 */
namespace Dozewell.Engine.Services;

public sealed record Reward(string Type, double Amount);
