//@variant-of Lit
//@blend alpha
//@zwrite off
//@queue 3000
//@shadows off
//@property _Color 1 1 1 0.5
//@deferred off
