// Each test makes its own run and runs never see each other, so the tests run side by side.
