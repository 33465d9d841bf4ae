//@variant-of Unlit
//@blend additive
//@zwrite off
//@cull off
//@queue 3000
//@shadows off
//@define KORV_ADDITIVE
