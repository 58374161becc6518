namespace CityCab.Game.State;

/// <summary>Why money moved.</summary>
public enum MoneyReason
{
    Delivery,
    Refill,
    Charity,
    Service,
    Withdrawal,
    Car,
}

/// <summary>One of the two balances: the coins ("myPoints") or the bank ("ATM").</summary>
public enum Balance
{
    Coins,
    Bank,
}

/// <summary>
/// One movement of money, as the wallet made it: why, how much, and the balance it came from (a price, a
/// withdrawal) or went to (a delivery). <see cref="Car"/> is the car bought, 0 for every other reason.
/// </summary>
public readonly record struct Receipt(MoneyReason Reason, int Amount, Balance Account, int Car = 0);
